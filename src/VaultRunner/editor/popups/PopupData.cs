using System.Globalization;

namespace VaultRunner;

/// <summary>Reads the open data of the editor's popups.</summary>
internal static class PopupData
{
    /// <summary>
    /// A number given as open data, converted to an integer; anything that is not one (or does not
    /// fit) gives <paramref name="fallback"/> with an error line naming the window.
    /// </summary>
    public static int ToInt<T>(T data, WindowName window, int fallback)
    {
        try
        {
            return data is IConvertible value ? value.ToInt32(CultureInfo.InvariantCulture) : Refuse(data, window, fallback);
        }
        catch (Exception e) when (e is FormatException or OverflowException or InvalidCastException)
        {
            return Refuse(data, window, fallback);
        }
    }

    private static int Refuse<T>(T data, WindowName window, int fallback)
    {
        Debugger.LogError($"{window}: the open data {data?.GetType().Name ?? "null"} is not a map id");
        return fallback;
    }
}
