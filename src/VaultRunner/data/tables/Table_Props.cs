namespace VaultRunner;

/// <summary>Base duration in seconds of a prop (<c>propsType</c> is a PropsType value).</summary>
[Serializable]
public class Table_Props
{
    public int propsType;
    public float duration;

    public int PropsType => propsType;
    public float Duration => duration;
}
