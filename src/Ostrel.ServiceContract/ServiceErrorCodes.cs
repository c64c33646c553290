namespace Ostrel.ServiceContract;

public static class ServiceErrorCodes
{
    /// <summary>The token is unknown, expired or of the wrong kind: the session is over.</summary>
    public const int ExpiredSession = 190;
    /// <summary>A missing or malformed parameter.</summary>
    public const int InvalidParameter = 100;
    /// <summary>Unknown persisted operation.</summary>
    public const int UnknownOperation = 1001;
    /// <summary>A fault inside the service.</summary>
    public const int ServiceFault = 1;
}
