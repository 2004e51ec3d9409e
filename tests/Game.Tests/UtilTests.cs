/*
 * Exercises the utility classes and the event log end to end, each test that needs an engine
 * building its own GameRun in a using block so scene, log and random state belong to that run.
 * Templates are plain GameObjects carrying the private Marker or Other component, and the tests
 * check what the utilities return, leave in the scene and log. Destruction, coroutines and
 * buffered writes take effect only as the run advances, so run.Host.Step or StepSeconds has to
 * come between such an action and its assertion. The event log tests also work on a temporary
 * directory, which a finally block deletes.
 */
using System.Collections;
using System.Numerics;
using Engine;
using Orvane.Services;
using Orvane.Util;

namespace Orvane.Tests;

public class UtilTests
{
    /// <summary>
    /// Value lets a test tell whether component data travelled from template to copy; Other below
    /// has no data and serves as the type a template lacks.
    /// </summary>
    private sealed class Marker : Behaviour { public int Value; }
    private sealed class Other : Behaviour { }

    /// <summary>
    /// The tolerance absorbs float rounding from converting through a rotated, unevenly scaled
    /// parent, where exact equality would fail.
    /// </summary>
    private static void AssertNear(Vector3 a, Vector3 b) => Assert.True(Vector3.Distance(a, b) < 1e-4f, $"{a} vs {b}");
    /// <summary>
    /// The absolute value is needed because q and -q describe the same rotation. For unit
    /// quaternions a dot product of 0.9999 allows a difference of about 1.6 degrees.
    /// </summary>
    private static void AssertNear(Quaternion a, Quaternion b) => Assert.True(MathF.Abs(Quaternion.Dot(a, b)) > 0.9999f, $"{a} vs {b}");

    [Fact]
    public void A_copy_under_a_rotated_scaled_parent_gets_exactly_the_given_local_placement_and_world_rotation()
    {
        using var run = new GameRun();
        var template = new GameObject("tpl");
        template.AddComponent<Marker>(m => m.Value = 9);
        // Position 5 and scale 3 differ from both the requested and the default placement, so a
        // value leaking from the template into either copy would show.
        template.transform.position = new Vector3(5, 5, 5);
        template.transform.localScale = new Vector3(3, 3, 3);
        var parent = new GameObject("parent").transform;
        parent.position = new Vector3(10, 0, 0);
        parent.rotation = Quat.Euler(0, 90, 30);
        // Uneven scale together with rotation makes local and world values differ, so mixing up
        // the two spaces cannot pass unnoticed.
        parent.localScale = new Vector3(2, 0.5f, 4);

        var rot = Quat.Euler(10, 20, 30);
        // The two vectors are local position and local scale, in that order, while the rotation is
        // in world space. That is why the checks read localPosition and localScale but plain
        // rotation.
        var m = ObjectUtil.Instantiate(template.GetComponent<Marker>(), parent, new Vector3(1, 2, 3), new Vector3(0.5f, 0.5f, 0.5f), rot);
        Assert.NotNull(m);
        Assert.NotSame(template, m!.gameObject);
        Assert.Equal(9, m.Value);
        Assert.Same(parent, m.transform.parent);
        AssertNear(new Vector3(1, 2, 3), m.transform.localPosition);
        AssertNear(new Vector3(0.5f, 0.5f, 0.5f), m.transform.localScale);
        AssertNear(rot, m.transform.rotation);

        // Without a placement the copy gets the origin and unit scale, not the template's 5 and 3.
        var plain = ObjectUtil.Instantiate(template, null)!;
        Assert.Null(plain.transform.parent);
        AssertNear(Vector3.Zero, plain.transform.position);
        AssertNear(Vector3.One, plain.transform.localScale);
    }

    [Fact]
    public void Failed_copies_log_their_lines_and_give_null()
    {
        using var run = new GameRun(new GameLaunchOptions { Development = true });
        var template = new GameObject("tpl");
        template.AddComponent<Marker>();

        // The template holds a Marker but no Other, so the copy is made first and only the
        // component lookup fails.
        Assert.Null(ObjectUtil.Instantiate<Other>(template, null));
        Assert.True(run.Host.HasLog("[ObjectUtil.Instantiate] 해당 컴포넌트를 찾을 수 없습니다. type: " + typeof(Other).FullName, LogType.Error));
        // The two are the template's own Marker and the one on the copy.
        Assert.Equal(2, EngineObject.FindObjectsOfType<Marker>().Count); // the copy stays in the scene

        EngineObject.Destroy(template);
        // Destruction is completed by stepping; the next call must meet an already destroyed
        // template.
        run.Host.Step();
        Assert.Null(ObjectUtil.Instantiate<Marker>(template, null)); // destroyed counts as null
        Assert.Equal(1, run.CountLogs("[ObjectUtil.Instantiate] 프리팹을 찾을 수 없습니다."));
        Assert.Equal(1, run.CountLogs("[ObjectUtil.Instantiate] 오브젝트 생성에 실패했습니다. type: " + typeof(Marker).FullName));

        Assert.Null(ObjectUtil.LoadAndInstantiate<Marker>("No/Such/Template", null));
        // This counts the error lines of the whole run, so the total would be 4 if the failed path
        // lookup had logged one too.
        Assert.Equal(3, run.Host.Logs.Count(l => l.type == LogType.Error)); // a missing template path is silent
    }

    [Fact]
    public void Safe_destroy_removes_the_component_and_keeps_the_object_and_layers_change_parent_first()
    {
        using var run = new GameRun();
        var go = new GameObject("a");
        var m = go.AddComponent<Marker>();
        ObjectUtil.SafeDestroy(m);
        // The type argument is written out because the compiler cannot infer it from a bare null.
        ObjectUtil.SafeDestroy<Marker>(null);
        run.Host.Step();
        // The comparison must go through the engine's own operator: the variable still holds a
        // reference, so Assert.Null would fail here.
        Assert.True(m == null);
        Assert.True(go != null);

        var child = new GameObject("c");
        child.transform.SetParent(go.transform);
        var grand = new GameObject("g");
        // A third level shows that the layer change reaches below direct children.
        grand.transform.SetParent(child.transform);
        ObjectUtil.ChangeLayerWithAllChilds(go, 5);
        Assert.Equal([5, 5, 5], new[] { go.layer, child.layer, grand.layer });
        ObjectUtil.ChangeLayerWithAllChilds(null, 5);
    }

    [Fact]
    public void Prefab_loader_loads_by_formatted_path_caches_and_reloads_after_a_clear()
    {
        using var run = new GameRun(new GameLaunchOptions { Development = true });
        // The factory is registered under the full path that the format "Items/Item_{0}" yields
        // for id 7, and Value 7 identifies its result.
        Resources.RegisterTemplate("Items/Item_7", () => { var g = new GameObject("item7"); g.AddComponent<Marker>(m => m.Value = 7); return g; });
        var loader = PrefabLoader.Instance;

        Assert.Null(loader.GetPrefab<Marker>(7));
        Assert.True(run.Host.HasLog("[PrefabLoader.GetPrefab] pathFormat 이 지정되지 않은 리소스를 로드하려 합니다. type: Marker", LogType.Error));

        // Two types against one format is a length mismatch, and the call is refused as a whole:
        // even Marker, which has a format at its index, stays unregistered.
        loader.AddResourcePathes([typeof(Marker), typeof(Other)], ["Items/Item_{0}"]);
        Assert.True(run.Host.HasLog("[PrefabLoader.AddResourcePathes] 매개변수가 정상적이지 않습니다.", LogType.Error));
        Assert.Null(loader.GetPrefab<Marker>(7)); // nothing was registered

        loader.AddResourcePathes([typeof(Marker)], ["Items/Item_{0}"]);
        var first = loader.GetPrefab<Marker>(7);
        Assert.Equal(7, first!.Value);

        loader.AddResourcePathes([typeof(Marker)], ["Gone/G_{0}"]); // the later format wins...
        Assert.Same(first, loader.GetPrefab<Marker>(7));           // ...but the cached template is used without loading
        // Clearing drops the cached template but not the format, so the next load goes to
        // Gone/G_7, where nothing is registered.
        loader.ClearAllPrefabs<Marker>();
        Assert.Null(loader.GetPrefab<Marker>(7));
        Assert.True(run.Host.HasLog("[PrefabLoader.GetPrefab] 프리팹 로드에 실패했습니다. type: Marker,  path: Gone/G_7", LogType.Error));

        // Loading id 7 succeeds once the format is valid again, so the failed load just before
        // does not stick.
        loader.AddResourcePathes([typeof(Marker)], ["Items/Item_{0}"]);
        var copy = ObjectUtil.LoadAndInstantiate<Marker>(7, null);
        Assert.Equal(7, copy!.Value);
        Assert.NotSame(first, copy);
    }

    [Fact]
    public void A_waiter_ends_in_the_step_after_a_signal_rearms_and_a_signal_before_the_wait_ends_it_at_once()
    {
        using var run = new GameRun();
        var holder = new GameObject("h").AddComponent<Marker>();
        var waiter = new CoroutineWaiter();
        var trace = new List<string>();
        holder.StartCoroutine(Waits());
        // StartCoroutine runs the routine up to its first yield at once, so "start" is recorded
        // before any step.
        Assert.Equal(["start"], trace);
        run.Host.Step(3);
        Assert.Equal(["start"], trace);
        waiter.Signal();
        waiter.Signal(); // two signals count as one
        run.Host.Step();
        Assert.Equal(["start", "first"], trace);
        run.Host.Step(3);
        Assert.Equal(["start", "first"], trace); // re-armed: the second wait holds
        // One signal releases two entries in a single step: the routine resumes, adds "second",
        // then signals itself and passes the third wait without yielding a frame.
        waiter.Signal();
        run.Host.Step();
        Assert.Equal(["start", "first", "second", "third"], trace);

        var routine = new CoroutineWaiter().Wait();
        Assert.Throws<NotSupportedException>(routine.Reset);

        IEnumerator Waits()
        {
            trace.Add("start");
            yield return waiter.Wait();
            trace.Add("first");
            yield return waiter.Wait();
            trace.Add("second");
            waiter.Signal();
            yield return waiter.Wait(); // signalled first: no frame passes
            trace.Add("third");
        }
    }

    [Theory]
    [InlineData(10f, 10f, 9f, 0f)]
    [InlineData(10f, 10f, 10f, 1f)]
    [InlineData(0f, 4f, 1f, 0.25f)]
    [InlineData(4f, 0f, 1f, 0.75f)]
    [InlineData(0f, 4f, 9f, 1f)]
    [InlineData(0f, 4f, -3f, 0f)]
    public void Percent_between_bounds_clamps_and_handles_reversed_or_equal_bounds(float a, float b, float f, float expected)
    {
        // Reversed bounds still measure from a towards b: for 4, 0 and 1 this is (1 - 4) / (0 - 4)
        // = 0.75. Equal bounds leave no range to divide by, so the result is a step, 0 below the
        // bound and 1 at it.
        Assert.Equal(expected, MathUtil.Calc_Percent_Between_A_and_B(a, b, f), 5);
        // Maps the same fraction onto 100 to 200, so 0.25 becomes 125. One decimal place less is
        // compared because the values are larger.
        Assert.Equal(100f + 100f * expected, MathUtil.Lerp_Percent_Between_A_and_B(a, b, f, 100f, 200f), 4);
    }

    [Fact]
    public void Child_lookups_find_by_name_below_the_object_and_give_null_for_absent_things()
    {
        using var run = new GameRun();
        var root = new GameObject("root");
        var child = new GameObject("Panel");
        child.transform.SetParent(root.transform);
        var m = child.AddComponent<Marker>();
        var rootMarker = root.AddComponent<Other>();

        Assert.Same(child.transform, root.GetChildWith("Panel"));
        // The explicit static call gives the GameObject, whereas the member-style call above gives
        // the Transform.
        Assert.Same(child, ExtensionMethod.GetChildWith(root, "Panel"));
        Assert.Same(child.transform, rootMarker.GetChildWith("Panel"));
        Assert.Same(m, root.FindComponent<Marker>("Panel"));
        Assert.Same(m, rootMarker.FindComponent<Marker>("Panel"));
        Assert.Null(root.transform.FindComponent<Marker>("Nope"));
        // Panel exists but Other sits on the root, so this is the missing component case; the line
        // above is the missing name case.
        Assert.Null(root.FindComponent<Other>("Panel"));
        // The casts pick the overload for a null receiver, which must come back as null instead of
        // throwing.
        Assert.Null(((GameObject?)null).GetChildWith("Panel"));
        Assert.Null(((Behaviour?)null).FindComponent<Marker>("Panel"));
    }

    /// <summary>
    /// Surrounding blanks and a sign are accepted. Fractions, empty or null text and values beyond
    /// the int range give 0, which a caller cannot tell from a real "0".
    /// </summary>
    [Theory]
    [InlineData(" 42 ", 42)]
    [InlineData("-7", -7)]
    [InlineData("+3", 3)]
    [InlineData("4.5", 0)]
    [InlineData("", 0)]
    [InlineData(null, 0)]
    [InlineData("99999999999", 0)]
    public void Int_value_reads_decimal_integers_only(string? text, int expected) => Assert.Equal(expected, text.IntValue());

    [Fact]
    public void Shuffle_only_swaps_between_the_halves()
    {
        // The checks rest on properties of the shuffle, not on the exact order that this seed
        // produces.
        using var run = new GameRun(new GameLaunchOptions { Seed = 3 });
        for (int trial = 0; trial < 20; trial++)
        {
            var list = Enumerable.Range(0, 10).ToList();
            list.ShuffleIntList();
            Assert.Equal(Enumerable.Range(0, 10), list.Order());
            // five passes of five swaps, each between two distinct positions: always an odd permutation
            Assert.Equal(1, Inversions(list) % 2);
        }
        var odd = Enumerable.Range(0, 7).ToList();
        odd.ShuffleIntList();
        Assert.Equal(6, odd[6]); // with an odd count the last element never moves
        var two = new List<int> { 1, 2 };
        two.ShuffleIntList();
        Assert.Equal([2, 1], two); // five swaps of the only pair
        var one = new List<int> { 1 };
        one.ShuffleIntList();
        Assert.Equal([1], one);
    }

    /// <summary>
    /// Counts the pairs standing in the wrong order; for distinct values its parity is that of the
    /// permutation. [3, 2, 1] has 3 such pairs, odd, and is one swap away from sorted.
    /// </summary>
    private static int Inversions(List<int> l)
    {
        int n = 0;
        for (int i = 0; i < l.Count; i++) for (int j = i + 1; j < l.Count; j++) if (l[i] > l[j]) n++;
        return n;
    }

    /// <summary>
    /// Only the exact lower-case text counts as null, and a blank is content.
    /// </summary>
    [Theory]
    [InlineData(null, true)]
    [InlineData("", true)]
    [InlineData("null", true)]
    [InlineData("NULL", false)]
    [InlineData(" ", false)]
    public void Null_or_empty_includes_the_text_null(string? s, bool expected) => Assert.Equal(expected, s.IsNullOrEmpty());

    [Fact]
    public void Coloured_text_wraps_non_empty_text_only()
    {
        Assert.Equal("<color=#00ffff>hit</color>", "hit".Cyan());
        Assert.Equal("<color=#ff00ff>3</color>", 3.Magenta());
        Assert.Equal("", "".Cyan());
        Assert.Equal("", ((string?)null).Magenta());
    }

    [Fact]
    public void The_event_log_writes_one_json_object_per_line_within_a_second_and_at_the_end_of_the_run()
    {
        // A fresh GUID keeps parallel or repeated runs from sharing a directory.
        var dir = Path.Combine(Path.GetTempPath(), "orvane-events-" + Guid.NewGuid().ToString("N"));
        var path = Path.Combine(dir, EventLog.FileName);
        try
        {
            using (var run = new GameRun(dataPath: dir))
            {
                // A fixed clock makes the whole line comparable; its 10 milliseconds show that the
                // fraction is padded to .010.
                EventLog.UtcNow = () => new DateTime(2024, 5, 6, 7, 8, 9, 10, DateTimeKind.Utc);
                EventLog.Write("analytics", "level_start", new Dictionary<string, object?> { ["level"] = 3, ["name"] = "달고나", ["ok"] = true, ["none"] = null });
                run.Host.Step();
                Assert.False(File.Exists(path)); // buffered
                run.Host.StepSeconds(1.05f);
                Assert.Equal(["""{"service":"analytics","event":"level_start","params":{"level":3,"name":"달고나","ok":true,"none":null},"time":"2024-05-06T07:08:09.010Z"}"""],
                    File.ReadAllLines(path));
                EventLog.Write("social", "activate_app");
            }
            // Index 1 is the event written just before disposal, so ending the run flushed it and
            // appended it after the first line.
            var last = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllLines(path)[1])!;
            Assert.Equal("activate_app", (string)last["event"]!);
            // Leaving out the parameters still writes an empty params object.
            Assert.Empty(last["params"]!.AsObject());
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void A_full_event_log_is_kept_aside_once_and_a_new_one_started()
    {
        var dir = Path.Combine(Path.GetTempPath(), "orvane-events-" + Guid.NewGuid().ToString("N"));
        var path = Path.Combine(dir, EventLog.FileName);
        var previous = Path.Combine(dir, EventLog.PreviousFileName);
        try
        {
            Directory.CreateDirectory(dir);
            File.WriteAllText(previous, "the oldest\n");
            // a file left full by long play: one more event would take it past the limit
            var full = new string('x', (int)EventLog.MaxFileBytes - 10) + "\n";
            // The content is MaxFileBytes - 9 bytes long, newline included, so it is still under
            // the limit but has no room for a JSON event line.
            File.WriteAllText(path, full);
            using (var run = new GameRun(dataPath: dir))
            {
                EventLog.Write("analytics", "level_start");
                EventLog.Flush();
            }
            // Characters and bytes can be compared directly because the content is plain ASCII.
            Assert.Equal(full.Length, new FileInfo(previous).Length); // the full one replaced the oldest
            var lines = File.ReadAllLines(path);
            Assert.Single(lines);
            Assert.Contains("\"level_start\"", lines[0]);
        }
        finally { Directory.Delete(dir, true); }
    }
}
