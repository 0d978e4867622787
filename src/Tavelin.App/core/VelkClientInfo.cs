/*
 * Holds the client details as strings and turns them into one JSON object. LoadClientInfo has to
 * run before GetClientInfo, as it sets the version, the channel and the identifier; the other
 * fields keep what the caller assigned and are empty by default. GetClientInfo only reads the
 * fields.
 */
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Tavelin.App.core;

/// <summary>Device and client information sent with every login.</summary>
public sealed class VelkClientInfo
{
    public string UniqueID = "";
    public string Message = "";
    public string IP = "";
    public string EquipmentType = "";
    public string SystemType = "";
    public string SystemVersion = "";
    public string AppVersion = "";
    public string Channel = "";
    public string Resolution = "";
    public string Operator = "";
    public string NetworkMethod = "";
    public string Area = "";
    public string Reserve1 = "";
    public string Reserve2 = "";
    public string Reserve3 = "";

    private static readonly JsonWriterOptions WriterOptions = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    /// <summary>Fills version, channel and the device identifier (made once and stored).</summary>
    public void LoadClientInfo(VelkData data)
    {
        // Invariant formatting keeps the version text the same whatever the culture of the device.
        AppVersion = data.Version.ToString(System.Globalization.CultureInfo.InvariantCulture);
        data.MainChannel = "Android";
        Channel = data.MainChannel == "Android" ? "Tencent" : data.MainChannel;
        var store = data.Host.Settings;
        UniqueID = store.GetString("___UniqueID");
        // An identifier is drawn only when the store has none, and is saved at once so that the
        // next start finds the same one.
        if (string.IsNullOrEmpty(UniqueID))
        {
            UniqueID = data.GetRadomStr(8);
            store.SetString("___UniqueID", UniqueID);
            store.Save();
        }
    }

    /// <summary>The fifteen members in their fixed order, each a JSON string.</summary>
    public string GetClientInfo()
    {
        using var buffer = new MemoryStream();
        // The writer has its own block because disposing it flushes its buffered bytes into the
        // stream; reading the stream before that would give incomplete JSON.
        using (var w = new Utf8JsonWriter(buffer, WriterOptions))
        {
            w.WriteStartObject();
            w.WriteString("unique_id", UniqueID);
            w.WriteString("message", Message);
            w.WriteString("ip", IP);
            w.WriteString("equipment_type", EquipmentType);
            w.WriteString("system_type", SystemType);
            w.WriteString("system_version", SystemVersion);
            w.WriteString("app_version", AppVersion);
            w.WriteString("channel", Channel);
            w.WriteString("resolution", Resolution);
            w.WriteString("operator", Operator);
            w.WriteString("network_method", NetworkMethod);
            w.WriteString("area", Area);
            w.WriteString("reserve1", Reserve1);
            w.WriteString("reserve2", Reserve2);
            w.WriteString("reserve3", Reserve3);
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.ToArray());
    }
}
