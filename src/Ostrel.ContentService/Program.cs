/*
 * Starts the content service from the command line: help is answered first, then the options are
 * checked, then the web application is configured, built, mapped and run until shutdown. The exit
 * code is 0 after help or a normal stop and 2 for bad options.
 */
using Microsoft.AspNetCore.Builder;
using Ostrel.ContentService;

if (args.Contains("--help") || args.Contains("-h"))
{
    Console.WriteLine("""
        Usage: Ostrel.ContentService [options]
          --port N          HTTPS port on 127.0.0.1 (default 0: any free port)
          --mqtt-port N     MQTT over TLS port on 127.0.0.1 (default 0: any free port)
          --data-dir DIR    database, media, certificates and endpoint.json (default $XDG_DATA_HOME/ostrel-content)
          --seed KIND       content of the first start: full (default) or minimal
          --test-controls   serve /_control/ for tests
        Once listening it writes DIR/endpoint.json with the ports and the certificate authority to trust.
        """);
    return 0;
}

var builder = WebApplication.CreateBuilder(ContentServiceOptions.NormaliseArguments(args));
try
{
    // Called only so that a bad option throws here, before the services are configured; the result
    // is not kept.
    ContentServiceOptions.From(builder.Configuration);
}
catch (ArgumentException e)
{
    Console.Error.WriteLine(e.Message);
    return 2;
}
ContentServiceApp.Configure(builder);
var app = builder.Build();
ContentServiceApp.Map(app);
app.Run();
return 0;

/// <summary>The entry point, named so in-process tests can host the service.</summary>
public partial class Program;
