/*
 * Turns a package name into the path of a finished file, building the file on demand. GetAsync
 * rejects unknown names, looks in both folders and otherwise joins or starts the build kept in
 * builds under that name. BuildAsync runs one build at a time behind toolGate, works in a folder
 * of its own inside the cache and moves the result into place. Build errors caught on the way come
 * back as a PackageLookup with a reason, while an aborted request gets an exception.
 */
using System.Collections.Concurrent;
using System.Diagnostics;

namespace Tavelin.Server.Content;

/// <summary>
/// Finds a package in the shipped folder or the cache, or builds it: a character package in this process
/// from the content sources (managed code only), anything else with the content tool. Requests for a
/// package under construction wait for that one build; a build lands in the cache only when complete.
/// </summary>
internal sealed class PackageProvider
{
    private readonly string? assetsDirectory;
    private readonly string cacheDirectory;
    private readonly IReadOnlyList<string> toolCommand;
    private readonly Tavelin.Packages.CharacterPackage? builder;
    private readonly TimeSpan toolTimeout;
    private readonly ILogger logger;
    /// <summary>
    /// Governs the builds; a request's own token ends only that request's wait.
    /// </summary>
    private readonly CancellationToken stopping;
    private readonly ConcurrentDictionary<string, Lazy<Task<PackageLookup>>> builds = new(StringComparer.Ordinal);

    // The tool compiles itself when run through "dotnet run"; parallel runs would fight over its build output.
    private readonly SemaphoreSlim toolGate = new(1, 1);

    public PackageProvider(string? assetsDirectory, string cacheDirectory, IReadOnlyList<string> toolCommand,
        Tavelin.Packages.CharacterPackage? builder, TimeSpan toolTimeout, ILogger logger, CancellationToken stopping)
    {
        this.builder = builder;
        this.assetsDirectory = assetsDirectory;
        this.cacheDirectory = cacheDirectory;
        this.toolCommand = toolCommand;
        this.toolTimeout = toolTimeout;
        this.logger = logger;
        this.stopping = stopping;
    }

    public async Task<PackageLookup> GetAsync(string? name, CancellationToken requestAborted)
    {
        if (!PackageNames.IsKnown(name))
            return PackageLookup.NotFound;
        if (FindReady(name!) is { } ready)
            return PackageLookup.Found(ready);

        // GetOrAdd may call its factory more than once in a race, but only the stored Lazy is
        // asked for its value, so one build starts.
        var build = builds.GetOrAdd(name!, n => new Lazy<Task<PackageLookup>>(() => BuildAsync(n)));
        try
        {
            return await build.Value.WaitAsync(requestAborted);
        }
        finally
        {
            // An aborted request leaves a running build listed for others to join. Removing by key
            // and value spares a newer entry under the same name, and once a failed build's entry
            // is gone a later request tries again.
            if (build.Value.IsCompleted)
                builds.TryRemove(new KeyValuePair<string, Lazy<Task<PackageLookup>>>(name!, build));
        }
    }

    private string? FindReady(string name)
    {
        foreach (var folder in new[] { assetsDirectory, cacheDirectory })
        {
            if (folder is null)
                continue;
            var path = Path.Combine(folder, name);
            // An empty file counts as absent, so it is built again rather than served.
            if (File.Exists(path) && new FileInfo(path).Length > 0)
                return path;
        }
        return null;
    }

    private async Task<PackageLookup> BuildAsync(string name)
    {
        // Waits outside the try, so a cancelled wait does not release a gate it never took.
        await toolGate.WaitAsync(stopping);
        var workDirectory = Path.Combine(cacheDirectory, ".build-" + Guid.NewGuid().ToString("N"));
        try
        {
            // Looks again because an earlier build may have finished and left builds between the
            // caller's look and its GetOrAdd.
            if (FindReady(name) is { } ready)
                return PackageLookup.Found(ready);
            // A picture book has no book number here and goes to the tool, as does a character
            // package without sources. An in-process build that throws is reported as failed, with
            // no second try through the tool.
            if (BookOf(name) is int book && builder is not null && builder.HasSources(book))
                return await BuildInProcessAsync(name, book, workDirectory);
            if (toolCommand.Count == 0)
                return Fail(name, "没有可用的内容工具");

            Directory.CreateDirectory(workDirectory);
            var start = new ProcessStartInfo(toolCommand[0])
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            foreach (var argument in toolCommand.Skip(1))
                start.ArgumentList.Add(argument);
            foreach (var argument in new[] { "package", name, "--out", workDirectory })
                start.ArgumentList.Add(argument);

            logger.LogInformation("开始生成内容包 {Name}", name);
            using var process = Process.Start(start);
            if (process is null)
                return Fail(name, "内容工具无法启动");
            // Both pipes are drained while the tool runs; a full pipe would block it and keep it
            // from exiting.
            var output = process.StandardOutput.ReadToEndAsync(stopping);
            var errors = process.StandardError.ReadToEndAsync(stopping);
            using var timeout = CancellationTokenSource.CreateLinkedTokenSource(stopping);
            timeout.CancelAfter(toolTimeout);
            try
            {
                await process.WaitForExitAsync(timeout.Token);
            }
            catch (OperationCanceledException)
            {
                // The whole tree, because "dotnet run" starts the tool as a child process that
                // could outlive its parent.
                process.Kill(entireProcessTree: true);
                return Fail(name, "内容工具超时");
            }

            var errorText = Tail(await errors) is { Length: > 0 } e ? e : Tail(await output);
            if (process.ExitCode != 0)
                return Fail(name, $"内容工具退出码 {process.ExitCode}: {errorText}");
            var built = Path.Combine(workDirectory, name);
            // Exit code 0 is not enough: FindReady would pass over an empty file in the cache.
            if (!File.Exists(built) || new FileInfo(built).Length == 0)
                return Fail(name, "内容工具没有生成文件");

            // Same folder, so the move is a rename: readers see either no file or the whole file.
            var target = Path.Combine(cacheDirectory, name);
            File.Move(built, target, overwrite: true);
            logger.LogInformation("内容包 {Name} 已生成 ({Length} 字节)", name, new FileInfo(target).Length);
            return PackageLookup.Found(target);
        }
        catch (Exception ex) when (ex is not OperationCanceledException)
        {
            return Fail(name, ex.Message);
        }
        finally
        {
            // The next build may start before this folder is deleted; each has its own, and a
            // finished package has already been moved out.
            toolGate.Release();
            try
            {
                if (Directory.Exists(workDirectory))
                    Directory.Delete(workDirectory, recursive: true);
            }
            catch (IOException)
            {
                // A leftover work folder is harmless; it never holds a served file.
            }
        }
    }

    /// <summary>
    /// The three digits follow the 13 letters of the prefix: "characterinfo007.ab" gives 7,
    /// "picturebook001.ab" gives null. AsSpan would throw on a shorter name with the prefix, so
    /// pass known names only.
    /// </summary>
    private static int? BookOf(string name) =>
        name.StartsWith("characterinfo", StringComparison.Ordinal) && int.TryParse(name.AsSpan(13, 3), out var n) ? n : null;

    private async Task<PackageLookup> BuildInProcessAsync(string name, int book, string workDirectory)
    {
        logger.LogInformation("开始生成内容包 {Name}", name);
        Directory.CreateDirectory(workDirectory);
        var built = Path.Combine(workDirectory, name);
        var started = System.Diagnostics.Stopwatch.StartNew();
        // The token can stop this build only before it begins, as Build is not given it.
        await Task.Run(() => builder!.Build(book, built), stopping);
        var target = Path.Combine(cacheDirectory, name);
        File.Move(built, target, overwrite: true);
        logger.LogInformation("内容包 {Name} 已生成 ({Length} 字节, {Seconds:F1} 秒)", name, new FileInfo(target).Length, started.Elapsed.TotalSeconds);
        return PackageLookup.Found(target);
    }

    private PackageLookup Fail(string name, string reason)
    {
        logger.LogError("无法生成内容包 {Name}: {Reason}", name, reason);
        return PackageLookup.Unavailable(reason);
    }

    private static string Tail(string text)
    {
        text = text.Trim();
        // Of 1200 characters, the last 500 are kept.
        return text.Length > 500 ? text[^500..] : text;
    }

    /// <summary>The repository's content tool, run through "dotnet run", when the repository can be found.</summary>
    public static IReadOnlyList<string> DefaultToolCommand(string? repositoryRoot)
    {
        if (repositoryRoot is null)
            return [];
        var project = Path.Combine(repositoryRoot, "tools", "Tavelin.Content");
        // The closing "--" ends the options of "dotnet run", so the arguments BuildAsync adds
        // reach the tool.
        return File.Exists(Path.Combine(project, "Tavelin.Content.csproj")) ? ["dotnet", "run", "--project", project, "--"] : [];
    }

    /// <summary>Walks up from the given folders to the one holding the solution.</summary>
    public static string? FindRepositoryRoot(params string?[] starts)
    {
        // Starts are tried in order and null ones skipped. From /srv/repo/src/app the walk tests
        // that folder, then /srv/repo/src, then /srv/repo, and so on up to the root.
        foreach (var start in starts)
        {
            for (var folder = start is null ? null : new DirectoryInfo(start); folder is not null; folder = folder.Parent)
                if (File.Exists(Path.Combine(folder.FullName, "Tavelin.sln")))
                    return folder.FullName;
        }
        return null;
    }
}
