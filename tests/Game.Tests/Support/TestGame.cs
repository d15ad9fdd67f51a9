/*
 * Starts a HeadlessHost on a data folder and ends it with the test. Without a dataPath it makes a
 * uniquely named folder under the system's temp path and deletes it in Dispose; a folder passed in
 * is kept, so another game can be started on the same data.
 */
using Pimbarello.Engine;

namespace Pimbarello.Game.Tests.Support;

/// <summary>A headless game with its own empty data folder, removed afterwards.</summary>
public sealed class TestGame : IDisposable
{
    public TestGame(float frameTime = 1f / 64f, string? dataPath = null, IAudioBackend? audio = null, IRandomSource? random = null)
    {
        DataPath = dataPath ?? Path.Combine(Path.GetTempPath(), "pimbarello-test-" + Guid.NewGuid().ToString("N"));
        _ownsFolder = dataPath == null;
        Directory.CreateDirectory(DataPath);
        Host = new HeadlessHost(frameTime, new RuntimeOptions { DataPath = DataPath, RethrowFaults = true, AudioBackend = audio, Random = random });
    }

    private readonly bool _ownsFolder;

    public HeadlessHost Host { get; }
    public Runtime Runtime => Host.Runtime;
    public string DataPath { get; }
    public MemoryLogSink Logs => Host.Logs;
    public double Now => Runtime.Time.timeAsDouble;

    public string FileIn(string relative) => Path.Combine(DataPath, relative);

    public void Dispose()
    {
        Host.Dispose();
        // An IOException during the delete leaves the folder behind instead of failing the test.
        if (_ownsFolder) try { Directory.Delete(DataPath, recursive: true); } catch (IOException) { }
    }
}
