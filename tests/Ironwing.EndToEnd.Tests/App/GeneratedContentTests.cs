/*
 * Copies tools and content into a temporary folder, runs each script there one after the other,
 * then compares the copy's content with the repository's byte for byte. The test itself only reads
 * the repository. The comparison comes after the last script, since it judges their joint result.
 * Without python3 the test is skipped, not failed.
 */
using System.Diagnostics;

namespace Ironwing.EndToEnd.Tests.App;

/// <summary>
/// The scene files written by tools/*.py must be exactly what the scripts write: running every
/// script on a copy of the repository's content changes no file, so a hand edit of a generated
/// file, or a script changed without running it, fails here.
/// </summary>
public sealed class GeneratedContentTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("ironwing-generators-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private static string RepoRoot()
    {
        // Climbs from the test binaries' folder to the first one holding Ironwing.slnx; Parent is
        // null at the drive's root, which ends the loop.
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
        {
            if (File.Exists(Path.Combine(d.FullName, "Ironwing.slnx")))
            {
                return d.FullName;
            }
        }
        throw new InvalidOperationException("the tests do not run inside the repository");
    }

    private static bool HasPython()
    {
        try
        {
            using var p = Process.Start(new ProcessStartInfo("python3", "--version") { RedirectStandardOutput = true, RedirectStandardError = true });
            p!.WaitForExit();
            return p.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            // Process.Start throws this when there is no python3 to start.
            return false;
        }
    }

    [SkippableFact]
    public void Running_the_generators_reproduces_the_committed_content()
    {
        Skip.IfNot(HasPython(), "python3 is not installed (.ci/run installs it)");
        var root = RepoRoot();
        foreach (var folder in new[] { "tools", "content" })
        {
            var from = Path.Combine(root, folder);
            foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
            {
                var to = Path.Combine(_dir, folder, Path.GetRelativePath(from, file));
                Directory.CreateDirectory(Path.GetDirectoryName(to)!);
                File.Copy(file, to);
            }
        }

        // GetFiles promises no order, so sorting makes the scripts run in the same order on every
        // machine.
        var scripts = Directory.GetFiles(Path.Combine(_dir, "tools"), "*.py").Order(StringComparer.Ordinal).ToArray();
        Assert.NotEmpty(scripts);
        foreach (var script in scripts)
        {
            var info = new ProcessStartInfo("python3") { RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = _dir };
            info.ArgumentList.Add(script);
            using var p = Process.Start(info)!;
            // Stderr is drained in the background while stdout is read; reading them one after the
            // other could hang once the child fills the unread pipe.
            var err = p.StandardError.ReadToEndAsync();
            p.StandardOutput.ReadToEnd();
            p.WaitForExit();
            Assert.True(p.ExitCode == 0, $"{Path.GetFileName(script)} failed: {err.Result}");
        }

        var committed = Path.Combine(root, "content");
        var regenerated = Path.Combine(_dir, "content");
        // A file that a script newly made counts as changed; the existence check comes first so
        // that a missing file is not read.
        var changed = Directory.GetFiles(regenerated, "*", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(regenerated, f))
            .Where(rel => !File.Exists(Path.Combine(committed, rel)) || !File.ReadAllBytes(Path.Combine(committed, rel)).AsSpan().SequenceEqual(File.ReadAllBytes(Path.Combine(regenerated, rel))))
            .Order(StringComparer.Ordinal)
            .ToList();
        Assert.True(changed.Count == 0, $"the generators do not reproduce the committed content; run tools/*.py and commit: {string.Join(", ", changed)}");
    }
}
