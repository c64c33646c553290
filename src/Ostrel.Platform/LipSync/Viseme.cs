namespace Ostrel.Platform.LipSync;

/// <summary>The 15 mouth shapes a lip-sync frame weighs, in frame order.</summary>
public enum Viseme
{
    sil = 0,
    PP = 1,
    FF = 2,
    TH = 3,
    DD = 4,
    KK = 5,
    CH = 6,
    SS = 7,
    NN = 8,
    RR = 9,
    AA = 10,
    EE = 11,
    IH = 12,
    OH = 13,
    OU = 14,
    Count = 15,
}
