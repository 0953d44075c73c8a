namespace VaultRunner;

/// <summary>
/// Event ids of the bus. Ids below 1000 are system-level: they must be broadcast with receiving
/// classes. The group 5006 to 5013 is the ad-loading control of the host bridge; six of its names
/// differ from those of 5000 to 5005 only in case.
/// </summary>
public enum GameEventType
{
    LUCKY_BOX_CLICK = 800,
    SKIN_ITEM_CHANGE = 801,
    RED_POINT_CHANGE = 802,
    LOAD_MAP_FINISH = 803,
    LOAD_MAP_RANK_FINISH = 804,
    LOAD_MAP_DATA_FINISH = 805,

    BROADCAST_ALL_GOLDCHANGE = 1001,
    BROADCAST_ALL_ENERGYCHANGE = 1002,
    FLOWER_COUNT_CHANGE = 1003,

    BROADCAST_ALL_WINDOWOPEN = 2002,
    BROADCAST_ALL_WINDOWCLOSE = 2003,

    STARTLOADREWARD = 5000,
    STARTLOADINTER = 5001,
    STARTLOADIMAGEINTER = 5002,
    STOPLOADINTER = 5003,
    STOPLOADREWARD = 5004,
    STOPLOADIMAGEINTER = 5005,
    StartLoadReward = 5006,
    StartLoadInter = 5007,
    StopLoadReward = 5008,
    StopLoadInter = 5009,
    StartLoadImageInter = 5010,
    StopLoadImageInter = 5011,
    StartLoadNative = 5012,
    StopLoadNative = 5013,

    INPUTSIGNAL_DRAG = 6100,
    PLAYERDIE = 6101,
    PLAYERRESURRECT = 6102,
}
