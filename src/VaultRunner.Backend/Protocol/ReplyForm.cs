namespace VaultRunner.Backend.Protocol;

/// <summary>How a command's reply writes its "code" and an absent "data".</summary>
public enum ReplyForm
{
    /// <summary>"code" as a JSON number, an absent "data" as null: what the row readers take.</summary>
    Numbers,

    /// <summary>
    /// Every field as text: "code" as its decimal text and an absent "data" as "", for a client
    /// that reads the reply into a record of four text fields.
    /// </summary>
    TextRecord,
}
