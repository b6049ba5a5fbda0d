/*
 * Writes each diagnostic line to the device log and, while IsSendLog is on, also uploads it.
 * SetLogCat sets the switch, user id and app id that later Log calls share. Log builds a
 * LogcatLine and hands it to SendLogToFirebase, which runs the backend call as a background task,
 * so the caller never waits for the network. Without a current platform, neither output happens.
 */
using LiveDice.Game.Model;
using LiveDice.Game.Platform;
using Newtonsoft.Json;

namespace LiveDice.Game;

/// <summary>
/// The session's diagnostic log: every line goes to the device log with its level prefix and, while the
/// backend has switched remote logging on for this user, is also uploaded through "v5-SetLogCat".
/// </summary>
public static class Logger
{
    public const string Tag = "Orvan";

    // Read and written without locks from any thread, as single loads and stores.
    public static volatile bool IsSendLog;
    /// <summary>
    /// A long can't be declared volatile in C#, so this field goes through Interlocked for whole,
    /// untorn reads and writes.
    /// </summary>
    public static long Uid;
    public static volatile string appId = "";
    /// <summary>
    /// When set, this client takes precedence over the platform's own; the choice is made anew for
    /// each upload.
    /// </summary>
    public static volatile IFunctionsClient? functions;

    public static void SetLogCat(bool isSendLog, long uid)
    {
        // The id is stored before the switch, so a thread that sees this call turn uploading on
        // also sees its uid.
        Interlocked.Exchange(ref Uid, uid);
        IsSendLog = isSendLog;
        appId = GamePlatform.CurrentOrNull?.Application.Identifier ?? "";
    }

    public static void Log(LogType logType, string message)
    {
        if (IsSendLog)
        {
            SendLogToFirebase(new LogcatLine
            {
                pid = appId,
                tid = 0,
                time = 0,
                level = logType.ToString(),
                tag = Tag,
                msg = message,
            });
        }

        var log = GamePlatform.CurrentOrNull?.Log;
        switch (logType)
        {
            case LogType.I:
                log?.Info("<Orvan_Info>: " + message);
                break;
            case LogType.W:
                log?.Warning("<Orvan_Warning>: " + message);
                break;
            // E and any value outside the enum land here, so an unknown level is still written, as
            // an error.
            default:
                log?.Error("<Orvan_Error>: " + message);
                break;
        }
    }

    /// <summary>Uploads one line in the background; a failure is written to the device log only, never uploaded again.</summary>
    internal static void SendLogToFirebase(LogcatLine logLine)
    {
        var platform = GamePlatform.CurrentOrNull;
        if (platform is null)
        {
            return;
        }

        platform.Background.Run(async () =>
        {
            try
            {
                // The uid is read when the task runs, not when the line was logged; pid was
                // already fixed in Log.
                var payload = UploadPayload(logLine, Interlocked.Read(ref Uid));
                var data = new Dictionary<string, object?> { ["parameters"] = Utils.EncodeParams(payload) };
                var client = functions ?? platform.Functions;
                await client.CallAsync(Utils.setLogCat, data).ConfigureAwait(false);
            }
            catch (Exception e)
            {
                // Goes straight to the platform log: calling Log here could queue another upload
                // for each failed one.
                platform.Log.Error("Error in SendLogToFirebase: " + e);
            }
        });
    }

    /// <summary>{"logcatLine":{pid,tid,time,level,tag,msg},"lastUID":uid}, compact.</summary>
    internal static string UploadPayload(LogcatLine logLine, long uid)
    {
        using var text = new StringWriter(System.Globalization.CultureInfo.InvariantCulture);
        // This inner block closes the JSON writer, flushing it into text before ToString reads the
        // result. WriteValue escapes quotes and line breaks in msg. Uid 42 and level W give
        // "level":"W" inside logcatLine and "lastUID":42 beside it.
        using (var writer = new JsonTextWriter(text) { Formatting = Formatting.None })
        {
            writer.WriteStartObject();
            writer.WritePropertyName("logcatLine");
            writer.WriteStartObject();
            writer.WritePropertyName("pid");
            writer.WriteValue(logLine.pid);
            writer.WritePropertyName("tid");
            writer.WriteValue(logLine.tid);
            writer.WritePropertyName("time");
            writer.WriteValue(logLine.time);
            writer.WritePropertyName("level");
            writer.WriteValue(logLine.level);
            writer.WritePropertyName("tag");
            writer.WriteValue(logLine.tag);
            writer.WritePropertyName("msg");
            writer.WriteValue(logLine.msg);
            writer.WriteEndObject();
            writer.WritePropertyName("lastUID");
            writer.WriteValue(uid);
            writer.WriteEndObject();
        }

        return text.ToString();
    }
}
