using System.Diagnostics;
using System.Numerics;
using System.Text;
using Engine.Hosting;

namespace Engine.Tests.Physics;

/// <summary>
/// The same scene and inputs give bit-identical physics in every process. Each process hashes
/// with a seed of its own and lays out its memory differently, so a simulation that lets either
/// decide the order of its work agrees with itself within one process and differs between two:
/// the scene runs in fresh child processes and their results must match to the bit.
/// </summary>
public class ProcessDeterminismTests
{
    /// <summary>The argument that makes this assembly's entry point play <see cref="BreakShot"/> and print its result.</summary>
    internal const string ReplayArgument = "--physics-replay";
    private const int Children = 3;

    /// <summary>
    /// A rack of balls on a tiled floor broken by a cue ball: many contacts appear in the same
    /// step, balls roll over the tiles' seams, and the spread amplifies any change in rounding.
    /// Returns every ball's position and rotation as bit patterns.
    /// </summary>
    internal static string BreakShot()
    {
        using var host = new HeadlessHost(seed: 1);
        for (int x = -2; x < 2; x++)
            for (int z = -2; z < 2; z++)
                Make.Box($"Tile{x}{z}", new Vector3(x * 2.5f + 1.25f, -0.5f, z * 2.5f + 1.25f), new Vector3(2.5f, 1f, 2.5f));
        const float r = 0.2f;
        var balls = new List<Rigidbody>();
        for (int row = 0; row < 5; row++)
            for (int i = 0; i <= row; i++)
                balls.Add(Make.Sphere($"Ball{balls.Count}", new Vector3((i - row / 2f) * 2f * r, r, 1f + row * 1.74f * r), r, body: true).GetComponent<Rigidbody>()!);
        var cue = Make.Sphere("Cue", new Vector3(0.02f, r, -2f), r, body: true).GetComponent<Rigidbody>()!;
        balls.Add(cue);
        host.Step(2);
        cue.velocity = new Vector3(0.05f, 0f, 8f);
        host.Step(150);

        var sb = new StringBuilder();
        foreach (var b in balls)
        {
            var t = b.transform;
            foreach (float f in new[] { t.position.X, t.position.Y, t.position.Z, t.rotation.X, t.rotation.Y, t.rotation.Z, t.rotation.W })
                sb.Append(BitConverter.SingleToInt32Bits(f).ToString("x8"));
            sb.Append(' ');
        }
        return sb.ToString();
    }

    [Fact]
    public void The_same_scene_gives_the_same_physics_in_every_process()
    {
        var dll = typeof(ProcessDeterminismTests).Assembly.Location;
        var dotnet = Path.GetFileNameWithoutExtension(Environment.ProcessPath) == "dotnet" ? Environment.ProcessPath!
            : Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet";
        var procs = Enumerable.Range(0, Children).Select(_ =>
        {
            var psi = new ProcessStartInfo(dotnet) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            psi.ArgumentList.Add(dll);
            psi.ArgumentList.Add(ReplayArgument);
            var p = Process.Start(psi)!;
            // read while the result is read, so a talkative child never fills its error pipe and stalls
            var error = new StringBuilder();
            p.ErrorDataReceived += (_, e) => { if (e.Data is not null) lock (error) error.AppendLine(e.Data); };
            p.BeginErrorReadLine();
            return (p, error);
        }).ToList();

        var results = new List<string>();
        foreach (var (p, error) in procs)
        {
            using (p)
            {
                var output = p.StandardOutput.ReadToEnd();
                Assert.True(p.WaitForExit(60_000), "a child process did not finish");
                p.WaitForExit(); // the error stream's last lines
                Assert.True(p.ExitCode == 0, $"the child failed ({p.ExitCode}): {error}");
                results.Add(output.Trim());
            }
        }

        Assert.False(string.IsNullOrEmpty(results[0]), "the child printed no result");
        for (int i = 1; i < results.Count; i++)
            Assert.True(results[0] == results[i], $"process {i + 1} of {Children} ended differently:\n{results[0]}\n{results[i]}");
    }
}
