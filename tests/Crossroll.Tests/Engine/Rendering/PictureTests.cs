using System.Collections;
using System.Globalization;
using System.Reflection;
using System.Text;
using Crossroll.Core;
using Crossroll.Engine;
using Crossroll.Tests.Support;

namespace Crossroll.Tests.Engine.Rendering;

/// <summary>
/// The window draws a frame only when <see cref="Picture.Signature"/> moved. A still screen must keep it still
/// (or the window never rests there), and anything drawn that changes must move it (or the window shows a stale
/// picture). The second is checked against every field of every engine component found by reflection, so a
/// field added later is covered without being listed.
/// </summary>
public sealed class PictureTests
{
    public enum StillScreen { Pause, SettingsOverStart, SettingsOverPause, StartWithReducedMotion, GameOverCard }

    [Theory]
    [InlineData(StillScreen.Pause)]
    [InlineData(StillScreen.SettingsOverStart)]
    [InlineData(StillScreen.SettingsOverPause)]
    [InlineData(StillScreen.StartWithReducedMotion)]
    [InlineData(StillScreen.GameOverCard)]
    public void A_screen_where_nothing_moves_keeps_its_picture(StillScreen screen)
    {
        var d = ScreenDriver.Boot(p => { if (screen == StillScreen.StartWithReducedMotion) p.SetInt("reducedmotion", 1); });
        switch (screen)
        {
            case StillScreen.Pause:
                d.StartPlay();
                d.Wait(1f);
                d.Back();
                break;
            case StillScreen.SettingsOverStart:
                d.WaitForConsent();
                d.Press("Start/Settings");
                break;
            case StillScreen.SettingsOverPause:
                d.StartPlay();
                d.Wait(1f);
                d.Back();
                d.Press("Pause/Card/Settings");
                break;
            case StillScreen.StartWithReducedMotion:
                d.WaitForConsent();
                break;
            case StillScreen.GameOverCard:
                d.StartPlay();
                d.LoseRun();
                break;
        }
        // Whatever was still arriving (a card, a fade) has arrived by now.
        d.Wait(3f);
        var before = Snapshot.Take();
        ulong picture = Picture.Signature();
        for (int i = 0; i < 120; i++)
        {
            d.Game.Step();
            if (Picture.Signature() != picture)
                Assert.Fail($"The picture moved {i + 1} frames in: {Snapshot.Diff(before, Snapshot.Take())}");
        }
    }

    [Fact]
    public void Play_and_the_start_screen_s_pulses_change_the_picture()
    {
        var d = ScreenDriver.Boot();
        d.WaitForConsent();
        d.Wait(3f);
        Assert.True(ChangedFrames(d, 60) > 30, "the start screen's pulses (reduced motion off) count as motion");
        d.StartPlay();
        d.Wait(1f);
        Assert.Equal(60, ChangedFrames(d, 60));
    }

    // The window draws through a gate, and a frame it leaves undrawn has run all the same: the run's trace and its
    // recording (every frame's time and input) are the same bytes as a run that drew every frame. Frame times vary
    // between two fixed values, as a window's would.
    [Fact]
    public void Frames_left_undrawn_still_run_so_the_trace_and_the_recording_are_the_same()
    {
        var dir = Directory.CreateTempSubdirectory("crossroll-gate-");
        try
        {
            (byte[] trace, byte[] rec, long rested) Run(string name, bool gated)
            {
                string trace = Path.Combine(dir.FullName, name + ".jsonl"), rec = Path.Combine(dir.FullName, name + ".crrun");
                var game = TestGame.Boot(7, options: new Crossroll.Startup.GameOptions { Autoplay = 0.9f, TracePath = trace, RecordPath = rec });
                var gate = new DrawGate();
                Action draw = () => gate.NeedsDrawing();
                for (int i = 0; i < 12000; i++)
                {
                    float dt = i % 3 == 0 ? 1f / 50f : 1f / 60f;
                    if (gated) EngineLoop.Frame(dt, draw); else game.Host.Step(dt);
                }
                Crossroll.Startup.GameBoot.Shutdown();
                return (File.ReadAllBytes(trace), File.ReadAllBytes(rec), gate.rested);
            }

            var all = Run("all", gated: false);
            var gated = Run("gated", gated: true);
            Assert.True(gated.rested > 100, $"only {gated.rested} frames rested");
            Assert.True(all.trace.Length > 10000);
            Assert.Equal(all.trace, gated.trace);
            Assert.Equal(all.rec, gated.rec);
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }

    // The drawn-only settings of the world (the light's ground, the shadows a renderer casts, the fade, the sky)
    // change nothing in play, so no flow above need ever move them: each is changed here, one at a time, and must
    // move the signature, or a window resting on a frame would keep showing the old light.
    [Fact]
    public void Changing_any_setting_of_a_renderer_or_the_camera_moves_the_signature()
    {
        CleanEngine.Reset();
        var camObj = new SceneObject("Camera");
        var cam = camObj.AddComponent<Camera>();
        var piece = new SceneObject("Piece");
        var renderer = piece.AddComponent<MeshRenderer>();
        renderer.sharedMaterial = new Material();
        int tried = 0;
        foreach (var target in new object[] { renderer, cam })
        {
            foreach (var f in target.GetType().GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.DeclaredOnly))
            {
                object? was = f.GetValue(target);
                object? other = was switch
                {
                    float v => float.IsNaN(v) ? 1.5f : v + 0.75f,
                    bool v => !v,
                    Shape v => v == Shape.Box ? Shape.Sphere : Shape.Box,
                    null when f.FieldType == typeof(Shape?) => Shape.Ring,
                    Vec2 v => new Vec2(v.x + 0.5f, v.y),
                    Rgba v => new Rgba(1f - v.r, v.g, v.b, v.a),
                    Material => Coloured(),
                    _ => throw new InvalidOperationException($"{target.GetType().Name}.{f.Name} is of a kind this test cannot change: teach it"),
                };
                ulong before = Picture.Signature();
                f.SetValue(target, other);
                Assert.True(Picture.Signature() != before, $"{target.GetType().Name}.{f.Name} changed but the signature did not");
                f.SetValue(target, was);
                Assert.Equal(before, Picture.Signature());
                tried++;
            }
        }
        Assert.True(tried >= 15, $"only {tried} settings found");

        static Material Coloured()
        {
            var m = new Material();
            m.SetColor(Material.Color, new Rgba(1f, 0f, 0f, 1f));
            return m;
        }
    }

    static int ChangedFrames(ScreenDriver d, int frames)
    {
        int changed = 0;
        ulong last = Picture.Signature();
        for (int i = 0; i < frames; i++)
        {
            d.Game.Step();
            ulong now = Picture.Signature();
            if (now != last) changed++;
            last = now;
        }
        return changed;
    }

    // Every flow a player meets: the start screen, play, pause, the settings, a level clear, game over. Whenever
    // anything a renderer could read changed between two frames, the signature must have moved too.
    [Fact]
    public void The_signature_moves_with_every_change_of_what_is_drawn()
    {
        var d = ScreenDriver.Boot();
        int checkedFrames = 0, changes = 0;
        void Watch(int frames)
        {
            var before = Snapshot.Take();
            ulong picture = Picture.Signature();
            for (int i = 0; i < frames; i++)
            {
                d.Game.Step();
                var now = Snapshot.Take();
                ulong sig = Picture.Signature();
                checkedFrames++;
                if (!now.SequenceEqual(before))
                {
                    changes++;
                    if (sig == picture) Assert.Fail($"Drawn state changed but the signature did not: {Snapshot.Diff(before, now)}");
                }
                before = now;
                picture = sig;
            }
        }

        d.WaitForConsent();
        Watch(120);
        d.Tap("Start/Settings");
        Watch(60);
        d.Tap("Options/Card/Marks");
        Watch(30);
        d.Tap("Options/Card/Close");
        Watch(60);
        d.Tap("Start/TapArea");
        // Rolls on through every junction, so the run is still on after the pause.
        MainObjControl.Instant.playerCrt.isTest = true;
        Watch(240);
        d.Game.Host.Back();
        Watch(90);
        d.Tap("Pause/Card/Resume");
        Watch(90);
        Assert.Equal(MainState.State.Ingame, d.State);
        d.ClearLevel();
        Watch(120);
        Assert.True(changes > checkedFrames / 2, $"only {changes} of {checkedFrames} frames changed anything");
    }

    /// <summary>Every field of every object's transform and engine components, as text lines with their paths.</summary>
    static class Snapshot
    {
        static readonly Assembly Engine = typeof(Component).Assembly;
        // Caches of values the snapshot holds anyway, bookkeeping of the lifecycle, and what no renderer reads.
        static readonly HashSet<string> Skipped = new()
        {
            "_rectVersion", "_matrixVersion", "_rect", "_matrix", "_inverse", "_invertible", "_localEuler", "_eulerStale",
            "awoken", "started", "isEnabledCalled", "awakeOrder", "startQueued", "<gameObject>k__BackingField",
            "_parent", "_children", "_components", "owner", "onClick", "_instance",
        };
        static readonly HashSet<Type> NotDrawn = new() { typeof(AudioSource), typeof(UIFocusable) };

        public static List<string> Take()
        {
            var lines = new List<string>();
            var roots = new List<SceneObject>();
            SceneManager.CollectRoots(roots);
            lines.Add($"screen {Canvas.screenSize.x} {Canvas.screenSize.y}");
            for (int i = 0; i < roots.Count; i++) Walk(roots[i], $"{i}:{roots[i].name}", lines);
            return lines;
        }

        static void Walk(SceneObject o, string path, List<string> lines)
        {
            if (!o.activeSelf || o.destroyed)
            {
                lines.Add($"{path} off");
                return;
            }
            Fields(o, path, lines, 0);
            var comps = o.components;
            for (int i = 0; i < comps.Count; i++)
            {
                var c = comps[i];
                if (c.GetType().Assembly != Engine || NotDrawn.Contains(c.GetType())) continue;
                Fields(c, $"{path}/{c.GetType().Name}#{i}", lines, 0);
            }
            for (int i = 0; i < o.childCount; i++) Walk(o.GetChild(i), $"{path}/{o.GetChild(i).name}", lines);
        }

        static void Fields(object obj, string path, List<string> lines, int depth)
        {
            for (var t = obj.GetType(); t != null && t != typeof(object); t = t.BaseType)
            {
                foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    if (Skipped.Contains(f.Name) || f.FieldType == typeof(SceneObject)) continue;
                    Value(f.GetValue(obj), $"{path}.{f.Name}", lines, depth);
                }
            }
        }

        static void Value(object? v, string path, List<string> lines, int depth)
        {
            switch (v)
            {
                case null: lines.Add($"{path}=null"); break;
                case float f: lines.Add($"{path}={BitConverter.SingleToInt32Bits(f):x}"); break;
                case string or bool or int or Enum or long: lines.Add(string.Create(CultureInfo.InvariantCulture, $"{path}={v}")); break;
                case IList list when depth < 3:
                    lines.Add($"{path}.Length={list.Count}");
                    for (int i = 0; i < list.Count; i++) Value(list[i], $"{path}[{i}]", lines, depth + 1);
                    break;
                default:
                    var t = v.GetType();
                    if (depth >= 3 || t.Assembly != Engine && !t.IsValueType) { lines.Add($"{path}:{t.Name}"); break; }
                    if (t.IsPrimitive) { lines.Add(string.Create(CultureInfo.InvariantCulture, $"{path}={v}")); break; }
                    int before = lines.Count;
                    Fields(v, path, lines, depth + 1);
                    if (lines.Count == before) lines.Add($"{path}={v}");
                    break;
            }
        }

        public static string Diff(List<string> a, List<string> b)
        {
            var sa = new HashSet<string>(a);
            var sb = new StringBuilder();
            int n = 0;
            foreach (var line in b)
                if (!sa.Contains(line) && n++ < 8) sb.Append("\n  ").Append(line);
            if (n == 0) sb.Append(" (lines removed only)");
            return sb.ToString();
        }
    }
}
