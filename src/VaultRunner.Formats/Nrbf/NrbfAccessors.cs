/*
 * Turns reflection metadata into delegates that read a field, write a field or create an object,
 * so member lookup is paid when the delegate is made. Where dynamic code is supported, field
 * access and record construction become small IL methods; otherwise they call reflection. List and
 * dictionary factories instead close a private generic method over the item types. Nothing is
 * cached here, so callers should keep the delegates.
 */
using System.Reflection;
using System.Reflection.Emit;
using System.Runtime.CompilerServices;

namespace VaultRunner.Formats;

/// <summary>
/// Fast field access and construction for record classes. Emitted once per field where the runtime
/// compiles code; plain reflection otherwise.
/// </summary>
internal static class NrbfAccessors
{
    public static Func<object, object?> MakeGetter(FieldInfo field)
    {
        if (!RuntimeFeature.IsDynamicCodeSupported)
        {
            return field.GetValue;
        }

        // skipVisibility lets the IL reach private fields and classes, which access checks would
        // otherwise reject.
        var method = new DynamicMethod("get_" + field.Name, typeof(object), [typeof(object)], typeof(NrbfAccessors).Module, skipVisibility: true);
        var il = method.GetILGenerator();
        il.Emit(OpCodes.Ldarg_0);
        il.Emit(OpCodes.Castclass, field.DeclaringType!);
        il.Emit(OpCodes.Ldfld, field);
        // The delegate returns object, so a value type must be boxed; a reference goes out as it
        // is.
        if (field.FieldType.IsValueType)
        {
            il.Emit(OpCodes.Box, field.FieldType);
        }

        il.Emit(OpCodes.Ret);
        return method.CreateDelegate<Func<object, object?>>();
    }

    public static Action<object, object?> MakeSetter(FieldInfo field)
    {
        if (!RuntimeFeature.IsDynamicCodeSupported)
        {
            return field.SetValue;
        }

        var method = new DynamicMethod("set_" + field.Name, null, [typeof(object), typeof(object)], typeof(NrbfAccessors).Module, skipVisibility: true);
        var il = method.GetILGenerator();
        il.Emit(OpCodes.Ldarg_0);
        il.Emit(OpCodes.Castclass, field.DeclaringType!);
        il.Emit(OpCodes.Ldarg_1);
        // Unbox_Any needs a box of the field's own type: a boxed int does not go into a long
        // field.
        il.Emit(field.FieldType.IsValueType ? OpCodes.Unbox_Any : OpCodes.Castclass, field.FieldType);
        il.Emit(OpCodes.Stfld, field);
        il.Emit(OpCodes.Ret);
        return method.CreateDelegate<Action<object, object?>>();
    }

    public static Func<object> MakeFactory(Type type)
    {
        // Relies on the caller having checked for a parameterless constructor, as NrbfClassBinding
        // does before it calls.
        var constructor = type.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes)!;
        if (!RuntimeFeature.IsDynamicCodeSupported)
        {
            return () => constructor.Invoke(null);
        }

        var method = new DynamicMethod("new_" + type.Name, typeof(object), Type.EmptyTypes, typeof(NrbfAccessors).Module, skipVisibility: true);
        var il = method.GetILGenerator();
        il.Emit(OpCodes.Newobj, constructor);
        il.Emit(OpCodes.Ret);
        return method.CreateDelegate<Func<object>>();
    }

    public static Func<int, object> ListFactory(Type itemType) =>
        Generic<Func<int, object>>(nameof(NewList), itemType);

    public static Func<Array, int, object> ListFromArray(Type itemType) =>
        Generic<Func<Array, int, object>>(nameof(NewListFromArray), itemType);

    public static Func<int, object> DictionaryFactory(Type keyType, Type valueType) =>
        Generic<Func<int, object>>(nameof(NewDictionary), keyType, valueType);

    /// <summary>
    /// Looks the method up by name alone, so an overload of one of the New methods would make the
    /// lookup ambiguous.
    /// </summary>
    private static TDelegate Generic<TDelegate>(string name, params Type[] arguments)
        where TDelegate : Delegate =>
        typeof(NrbfAccessors).GetMethod(name, BindingFlags.Static | BindingFlags.NonPublic)!
            .MakeGenericMethod(arguments)
            .CreateDelegate<TDelegate>();

    private static object NewList<T>(int capacity) => new List<T>(capacity);

    private static object NewListFromArray<T>(Array items, int count)
    {
        var list = new List<T>(count);
        // Takes only the first count items: an array of 4 with count 3 gives a list of 3. The cast
        // fails unless items is a T[], and a count past its end throws.
        list.AddRange(new ArraySegment<T>((T[])items, 0, count));
        return list;
    }

    private static object NewDictionary<TKey, TValue>(int capacity)
        where TKey : notnull => new Dictionary<TKey, TValue>(capacity);
}
