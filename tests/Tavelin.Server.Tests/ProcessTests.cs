using System.Diagnostics;

namespace Tavelin.Server.Tests;

/// <summary>The server as its own process, started the way an operator starts it.</summary>
public sealed class ProcessTests
{
    private static Process Launch(string dataDirectory, params string[] args) => Launch(dataDirectory, null, args);

    private static Process Launch(string dataDirectory, Action<string>? output, params string[] args)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Tavelin.Server.dll"));
        foreach (var arg in args)
            start.ArgumentList.Add(arg);
        start.ArgumentList.Add("--data-dir");
        start.ArgumentList.Add(dataDirectory);
        start.Environment["TAVELIN_SIGN_KEY"] = TestServer.SignKey;
        var process = Process.Start(start)!;
        process.OutputDataReceived += (_, line) =>
        {
            if (line.Data is not null)
                output?.Invoke(line.Data);
        };
        process.BeginOutputReadLine();
        return process;
    }

    [Fact]
    public async Task Runs_standalone_with_the_key_from_the_environment()
    {
        var data = Directory.CreateTempSubdirectory("tavelin-process-").FullName;
        var lines = new System.Collections.Concurrent.ConcurrentQueue<string>();
        using var process = Launch(data, lines.Enqueue, "--urls", "http://127.0.0.1:0", "--dev");
        try
        {
            using var http = new HttpClient { BaseAddress = await TestServer.ListeningAddressAsync(process, lines) };
            var deadline = DateTime.UtcNow.AddSeconds(30);
            while (true)
            {
                try
                {
                    if ((await http.GetStringAsync("/health")) == "ok")
                        break;
                }
                catch (HttpRequestException) when (DateTime.UtcNow < deadline && !process.HasExited)
                {
                    await Task.Delay(200);
                }
            }
            var time = DateTimeOffset.UtcNow.ToUnixTimeSeconds();
            using var response = await http.PostAsync("/Api/UserSet/serverConfig", new FormUrlEncodedContent(new Dictionary<string, string>
            {
                ["login-token"] = "", ["time"] = time.ToString(), ["sign"] = TestServer.Sign("", time),
            }));
            Assert.Contains("\"status\":1", await response.Content.ReadAsStringAsync());
            Assert.True(File.Exists(Path.Combine(data, "tavelin.db")));
        }
        finally
        {
            process.Kill();
            await process.WaitForExitAsync();
        }
    }

    [SkippableFact]
    public async Task An_unwritable_data_folder_is_named_in_one_line_and_the_process_exits_non_zero()
    {
        var data = Directory.CreateTempSubdirectory("tavelin-process-").FullName;
        File.SetUnixFileMode(data, UnixFileMode.UserRead | UnixFileMode.UserExecute);
        var immutable = false;
        try
        {
            if (CanWrite(data))
            {
                // Permissions do not stop root; an immutable folder does.
                immutable = Run("chattr", "+i", data) && !CanWrite(data);
                Skip.IfNot(immutable, "no way to make a folder read-only here");
            }
            using var process = Launch(data, "--urls", "http://127.0.0.1:0");
            var errors = await process.StandardError.ReadToEndAsync();
            await process.WaitForExitAsync();

            Assert.Equal(1, process.ExitCode);
            var line = Assert.Single(errors.Split('\n', StringSplitOptions.RemoveEmptyEntries));
            Assert.StartsWith($"Tavelin.Server 无法启动：数据目录 {data} 不可写：", line);
        }
        finally
        {
            if (immutable)
                Run("chattr", "-i", data);
            File.SetUnixFileMode(data, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
            Directory.Delete(data, recursive: true);
        }
    }

    private static bool CanWrite(string directory)
    {
        try
        {
            File.WriteAllText(Path.Combine(directory, "probe"), "");
            File.Delete(Path.Combine(directory, "probe"));
            return true;
        }
        catch (UnauthorizedAccessException)
        {
            return false;
        }
        catch (IOException)
        {
            return false;
        }
    }

    private static bool Run(string program, params string[] args)
    {
        try
        {
            using var process = Process.Start(new ProcessStartInfo(program, args) { RedirectStandardError = true, UseShellExecute = false })!;
            process.WaitForExit();
            return process.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return false;
        }
    }

    [SkippableTheory]
    [InlineData(2, "数据库连接：连接池 40 × 2 台服务器 = 80")]
    [InlineData(3, "数据库连接不足：连接池 40 × 3 台服务器 = 120")]
    public async Task The_start_line_compares_the_pools_of_all_servers_with_the_database_limit(int servers, string expected)
    {
        Skip.If(string.IsNullOrEmpty(TestServer.PostgresConnection), "TAVELIN_TEST_POSTGRES is not set");
        var data = Directory.CreateTempSubdirectory("tavelin-process-").FullName;
        var schema = "p_" + Guid.NewGuid().ToString("N");
        await using var admin = new Npgsql.NpgsqlConnection(TestServer.PostgresConnection);
        await admin.OpenAsync();
        await using (var create = new Npgsql.NpgsqlCommand($"CREATE SCHEMA {schema}", admin))
            await create.ExecuteNonQueryAsync();
        var connection = new Npgsql.NpgsqlConnectionStringBuilder(TestServer.PostgresConnection) { SearchPath = schema }.ToString();
        var lines = new System.Collections.Concurrent.ConcurrentQueue<string>();
        using var process = Launch(data, lines.Enqueue, "--postgres", connection, "--servers", servers.ToString(), "--postgres-pool-size", "40");
        try
        {
            var deadline = DateTime.UtcNow.AddSeconds(30);
            while (!lines.Any(l => l.Contains("数据库连接")) && DateTime.UtcNow < deadline && !process.HasExited)
                await Task.Delay(100);
            var line = Assert.Single(lines, l => l.Contains("数据库连接"));
            Assert.Contains(expected, line);
            Assert.Matches("数据库可用 [0-9]+|超过数据库可用的 [0-9]+", line);
            Assert.False(process.HasExited);
        }
        finally
        {
            process.Kill();
            await process.WaitForExitAsync();
            await using var drop = new Npgsql.NpgsqlCommand($"DROP SCHEMA {schema} CASCADE", admin);
            await drop.ExecuteNonQueryAsync();
        }
    }

    [Fact]
    public async Task An_unknown_option_is_reported_and_nothing_starts()
    {
        using var process = Launch(Directory.CreateTempSubdirectory("tavelin-process-").FullName, "--colour", "red");
        // This read ends when the process closes its error stream, so a server that started in
        // spite of the bad option would keep the test waiting here. ExitCode can only be read
        // after the exit.
        var errors = await process.StandardError.ReadToEndAsync();
        await process.WaitForExitAsync();
        Assert.Equal(2, process.ExitCode);
        Assert.Contains("--colour", errors);
    }
}
