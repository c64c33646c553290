namespace Ostrel.UI.Core;

/// <summary>Raised when a URL is asked of a route without values although it has required parameters.</summary>
public sealed class ParameterlessUriNotValidException : Exception
{
    public ParameterlessUriNotValidException(string message) : base(message)
    {
    }

    public string PathPattern { get; set; } = string.Empty;
    public bool Result { get; set; }
}
