using System.Text.Encodings.Web;
using System.Text.Json;

namespace Tavelin.Server.Api;

/// <summary>The envelope every API answer uses: {"status", "errorMsg", "data"}.</summary>
internal sealed record ApiAnswer(int Status, string ErrorMsg, IReadOnlyDictionary<string, object?> Data)
{
    public const int Ok = 1;
    public const int Failed = 0;
    public const int BadSignature = 2;
    public const int BadToken = 3;

    private static readonly IReadOnlyDictionary<string, object?> NoData = new Dictionary<string, object?>();

    // Answers are JSON, never HTML, so Chinese texts and angle brackets may stay as they are.
    private static readonly JsonSerializerOptions Json = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    public static ApiAnswer Success(IReadOnlyDictionary<string, object?> data) => new(Ok, "", data);

    public static ApiAnswer Fail(string message, int status = Failed) => new(status, message, NoData);

    public string ToJson() =>
        JsonSerializer.Serialize(new Dictionary<string, object?> { ["status"] = Status, ["errorMsg"] = ErrorMsg, ["data"] = Data }, Json);

    public IResult ToResult() => Results.Text(ToJson(), "application/json; charset=utf-8");
}
