using System.Text.Json;
using Polystroke.Engine;

namespace Polystroke.Services;

/// <summary>
/// Keeps analytics events on this machine, one JSON object a line in "analytics.jsonl" in the data folder,
/// and only while the player shares play statistics. At 1 MB the file becomes "analytics.1.jsonl" (replacing
/// the older one) and a new file starts, so at most two files are kept. Nothing is sent anywhere.
/// </summary>
public class PlayStatisticsFileProvider : Component, IAnalyticsProvider
{
    public const string FileName = "analytics.jsonl";
    public const string OlderFileName = "analytics.1.jsonl";
    public const long MaximumFileBytes = 1024 * 1024;

    private string? m_Folder;
    private bool m_WriteFailed;

    /// <summary>The data folder by default.</summary>
    public string? Folder;

    public string FilePath => Path.Combine(m_Folder ?? Folder ?? Application.PersistentDataPath, FileName);
    public string OlderFilePath => Path.Combine(m_Folder ?? Folder ?? Application.PersistentDataPath, OlderFileName);

    public bool IsReady => m_Folder != null && PlayStatistics.IsShared;

    public void Initialize() => m_Folder = Folder ?? Application.PersistentDataPath;

    public void Deinitialize() => m_Folder = null;

    public void ReportAppStarted() => Write("app_started", _ => { });

    public void ReportLevelStarted(int levelNum) => Write("level_started", w => w.WriteNumber("level", levelNum));

    public void ReportLevelEnded(int level, int points, int timeInSeconds, string levelId) => Write("level_ended", w =>
    {
        w.WriteNumber("level", level);
        w.WriteNumber("points", points);
        w.WriteNumber("seconds", timeInSeconds);
        w.WriteString("levelId", levelId);
    });

    public void ReportCustomEvent(string eventName, string[]? paramNames, string[]? paramValues) => Write("custom", w =>
    {
        w.WriteString("name", eventName);
        if (paramNames == null || paramValues == null || paramNames.Length != paramValues.Length)
            return;
        w.WriteStartObject("parameters");
        for (int i = 0; i < paramNames.Length; i++)
            w.WriteString(paramNames[i] ?? "", paramValues[i] ?? "");
        w.WriteEndObject();
    });

    public void ReportLevelRated(string playerName, string levelId, int evaluation, int timeInSeconds) => Write("level_rated", w =>
    {
        w.WriteString("player", playerName);
        w.WriteString("levelId", levelId);
        w.WriteNumber("score", evaluation);
        w.WriteNumber("seconds", timeInSeconds);
    });

    private void Write(string kind, Action<Utf8JsonWriter> fields)
    {
        if (!IsReady)
            return;
        var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteString("event", kind);
            // Seconds since the program started: the order and spacing of events, without a calendar clock.
            w.WriteNumber("t", Math.Round(Time.RealTimeSinceStartAsDouble, 3));
            fields(w);
            w.WriteEndObject();
        }
        buffer.WriteByte((byte)'\n');
        byte[] line = buffer.ToArray();
        try
        {
            string path = FilePath;
            var info = new FileInfo(path);
            if (info.Exists && info.Length + line.Length > MaximumFileBytes)
                File.Move(path, OlderFilePath, overwrite: true);
            using var file = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.Read);
            file.Write(line);
            m_WriteFailed = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Said once per run of failures: a full disk must not fill the log as well.
            if (!m_WriteFailed)
                Log.Warning("Could not write the play statistics to " + FilePath + ": " + e.Message);
            m_WriteFailed = true;
        }
    }
}
