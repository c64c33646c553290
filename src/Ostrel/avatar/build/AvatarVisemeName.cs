namespace Ostrel.Avatar;

/// <summary>Visemes by name; viseme i of a lip-sync frame is value i + 1.</summary>
public enum AvatarVisemeName
{
    None = 0,
    sil = 1,
    PP = 2,
    FF = 3,
    TH = 4,
    DD = 5,
    KK = 6,
    CH = 7,
    SS = 8,
    NN = 9,
    RR = 10,
    AA = 11,
    EE = 12,
    IH = 13,
    OH = 14,
    OU = 15,
    Count = 16,
}
