namespace VaultRunner;

/// <summary>A word id and its text per language; a line break is stored as the two characters \ and n.</summary>
[Serializable]
public class Table_Language
{
    public int id;
    public string simpChinese = "";
    public string english = "";

    public int Id => id;
    public string SimpChinese => simpChinese;
    public string English => english;
}
