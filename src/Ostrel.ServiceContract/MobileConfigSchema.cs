namespace Ostrel.ServiceContract;

/// <summary>
/// The FlatBuffers schema of the remote-configuration buffer that /mobileconfig answers with. Field slots
/// follow declaration order (a union takes two slots: its type, then its value).
/// </summary>
public static class MobileConfigSchema
{
    public const string Fbs = """
        union CvnAnyConfigParameterValue {
          CvnStringConfigParameter = 1, CvnBoolConfigParameter = 2, CvnIntConfigParameter = 3, CvnDoubleConfigParameter = 4
        }
        table CvnStringConfigParameter { value: string; }
        table CvnBoolConfigParameter { value: bool; }
        table CvnIntConfigParameter { value: long; }
        table CvnDoubleConfigParameter { value: double; }
        table CvnConfigField { key: int; value: CvnAnyConfigParameterValue; logging_mode: int; logging_id: string; }
        table CvnConfig { name: string; fields: [CvnConfigField]; update_mode: bool; is_sessionless: bool; fetch_interval_sec: int; hash: string; }
        table CvnConfigList { configs: [CvnConfig]; session_id: string; schema_hash: string; }
        root_type CvnConfigList;
        """;

    public const byte ValueNone = 0;
    public const byte ValueString = 1;
    public const byte ValueBool = 2;
    public const byte ValueInt = 3;
    public const byte ValueDouble = 4;

    public const int LoggingDisabled = 0;
    public const int LoggingImplicit = 1;
    public const int LoggingManual = 2;
}
