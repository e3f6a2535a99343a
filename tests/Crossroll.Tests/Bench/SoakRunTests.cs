namespace Crossroll.Tests.Bench;

/// <summary>The bench's soak run, once in the suite as well: a long autoplayed run must stay healthy.</summary>
public sealed class SoakRunTests : IDisposable
{
    readonly string _dir = Path.Combine(Path.GetTempPath(), "crossroll-soak-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_dir)) Directory.Delete(_dir, recursive: true);
    }

    [Fact]
    public void A_million_frames_through_every_flow_stay_healthy()
    {
        var report = Crossroll.Bench.SoakRun.Run(1_000_000, seed: 5, skill: 0.9f, _dir);

        Assert.Null(report.Error);
        Assert.Equal(1_000_000, report.Frames);
        Assert.True(report.Clears > 0 && report.GameOvers > 0 && report.Revives > 0 && report.Replays > 0
            && report.Homes > 0 && report.Interstitials > 0, report.ToString());
        // Pools and the scene stay bounded, and memory flat, after warm-up.
        Assert.True(report.MaxObjectsAfterWarmup <= report.ObjectsAtWarmup + 20, report.ToString());
        Assert.True(report.MaxRoutines < 100, report.ToString());
        Assert.True(report.MemoryAtEnd < report.MemoryAtWarmup + 2 * 1024 * 1024, report.ToString());
        Assert.True(report.PreferencesValid, report.ToString());
    }
}
