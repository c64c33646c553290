/*
 * Reports a failed native Connect or Send as an IOException naming the method.
 */
namespace Ostrel.Services;

public sealed class MqttAndroidChannelException(string method) : IOException(ConstructMsg(method))
{
    public static string ConstructMsg(string method) =>
        "Native code for \"" + method + "\" had error. Check mqtt and mqtt-java tag in the adb logs";
}
