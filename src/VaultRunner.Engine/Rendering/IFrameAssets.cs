namespace VaultRunner.Engine;

/// <summary>
/// Where a <see cref="DrawListEncoder"/> leaves the pictures and fonts its frames name, by content
/// address ("tex/&lt;hash&gt;.png", "font/&lt;hash&gt;.ttc"): a name always means the same bytes, so a
/// drawer fetches each once and may keep it for good. Called on the game thread; a store shared by
/// several games must take calls from several threads.
/// </summary>
public interface IFrameAssets
{
    bool Has(string name);

    void Put(string name, byte[] bytes);
}
