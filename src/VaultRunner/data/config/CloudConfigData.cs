namespace VaultRunner;

/// <summary>
/// The remote configuration with its built-in defaults (the constructor). Readers always find a
/// complete record: the defaults stand until the remote file has been processed.
/// </summary>
public class CloudConfigData
{
    /// <summary>Offer windows put their video and close buttons in random order.</summary>
    public bool btnChangePos = false;
    public bool uiRandomType = false;
    public bool uiRandomType2 = false;
    public bool upgradeVideo = false;

    /// <summary>Seconds the lucky box waits after a box is opened before its buttons refresh.</summary>
    public float luckBoxShowDelayTime = 0f;

    /// <summary>Seconds before a lucky-box item shows its video-open button; 0 shows it at once.</summary>
    public float luckBoxVideoDelayTime = 0f;

    /// <summary>A won or given-up level goes to the lucky box first.</summary>
    public bool luckBoxSwitch = true;
    public bool turnplateSwitch = false;
    public bool recordSmallClose = false;
    public bool interAdSwitch = false;

    /// <summary>Gold for sharing a recording.</summary>
    public int recordAward = 500;
    public bool grideAdLeftSwitch = false;
    public bool grideAdRightSwitch = false;
    public bool grideAdLeftMainSwitch = false;
    public bool grideAdRightMainSwitch = false;
    public bool bannerAdSwitch = false;
    public int grideUpdateTime = 30;
    public int bannerUpdateTime = 30;

    /// <summary>The community and editor buttons work; off, they show the tip of word 1099.</summary>
    public bool openEditFunction = true;
    public bool mixBtnSwitch = false;

    /// <summary>Seconds of play between interstitials.</summary>
    public int interShowDuration = 240;

    /// <summary>Levels beyond the current one are open.</summary>
    public bool levelAllOpen = true;
    public List<string> shareTitle = ["标题"];
    public List<string> topics = ["话题"];

    /// <summary>Share images: image id to image address.</summary>
    public Dictionary<string, string> shareImage = new();
}
