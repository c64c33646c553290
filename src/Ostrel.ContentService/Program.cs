using Microsoft.AspNetCore.Builder;
using Ostrel.ContentService;

var builder = WebApplication.CreateBuilder(ContentServiceOptions.NormaliseArguments(args));
ContentServiceApp.Configure(builder);
var app = builder.Build();
ContentServiceApp.Map(app);
app.Run();

/// <summary>The entry point, named so in-process tests can host the service.</summary>
public partial class Program;
