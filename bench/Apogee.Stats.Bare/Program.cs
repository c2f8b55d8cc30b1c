// The anchor of the service's benchmarks: Kestrel over HTTPS with the same certificate and the smallest possible
// endpoints, a fixed rank answer for GET and a fixed 201 for a POST whose body it reads. Whatever the service does
// beyond this is what its figures are measured against. Run: dotnet Apogee.Stats.Bare.dll --urls https://127.0.0.1:PORT
// --Kestrel:Certificates:Default:Path=CERT.pem --Kestrel:Certificates:Default:KeyPath=CERT.key
var builder = WebApplication.CreateSlimBuilder(args);
builder.Logging.ClearProviders();
builder.WebHost.UseKestrelHttpsConfiguration();
builder.WebHost.ConfigureKestrel(kestrel => kestrel.AddServerHeader = false);
var app = builder.Build();
var rank = """{"absolute":1,"relative":0}"""u8.ToArray();
var stored = """{"stored":true}"""u8.ToArray();
app.MapGet("/api/stats/{score}/compare", async (string score, HttpContext context) =>
{
    context.Response.ContentType = "application/json; charset=utf-8";
    await context.Response.Body.WriteAsync(rank);
});
app.MapPost("/api/stats", async (HttpContext context) =>
{
    var buffer = new byte[2049];
    while (await context.Request.Body.ReadAsync(buffer) > 0)
    {
    }
    context.Response.StatusCode = StatusCodes.Status201Created;
    context.Response.ContentType = "application/json; charset=utf-8";
    await context.Response.Body.WriteAsync(stored);
});
app.Run();
