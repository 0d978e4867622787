/*
 * Starts the desktop program, runs the window and shuts everything down in order. Options and the
 * optional script are checked first, then come the data folder, log, settings and instance lock,
 * and from these the store and the services the game receives. Bad options or an unusable script
 * end with code 2 and an exception from the window with 1; otherwise the game supplies the code. A
 * missing data folder or a second running copy does not stop the start, but switches to a store in
 * memory.
 */
using Tavelin.Desktop;
using Tavelin.Desktop.Audio;
using Tavelin.Desktop.Input;
using Tavelin.Desktop.Platform;
using Tavelin.Desktop.Rendering;
using Tavelin.Desktop.Startup;
using Tavelin.Engine.Content;
using Tavelin.Engine.Host;
using Tavelin.Engine.Scripting;
using Tavelin.Engine.Services;
using Tavelin.Engine.Time;

var options = DesktopOptions.TryParse(args, out var optionError);
if (options == null)
{
    Console.Error.WriteLine($"Tavelin: {optionError}. {DesktopOptions.Usage}");
    return 2;
}

IReadOnlyList<ScriptCommand>? script = null;
// Read and parsed before the data folder is touched, so a bad script ends the run without creating
// anything there.
if (options.ScriptFile != null)
{
    string text;
    try { text = File.ReadAllText(options.ScriptFile); }
    catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
    {
        Console.Error.WriteLine($"Tavelin: script {options.ScriptFile} cannot be read: {ex.Message}");
        return 2;
    }
    if (!ScriptParser.TryParse(text, out var commands, out var scriptError))
    {
        Console.Error.WriteLine($"Tavelin: script {options.ScriptFile}: {scriptError}");
        return 2;
    }
    script = commands;
}

var dataDirectory = DesktopPaths.DataDirectory(options.DataDirectory, Environment.GetEnvironmentVariable);
// Without a usable data folder the program still runs, on defaults and without saving; the screen says so.
var dataFolderError = (string?)null;
try { OwnerOnlyFiles.CreateFolder(dataDirectory); }
catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
{
    dataFolderError = ex.Message;
}

var clock = new SystemWallClock();
// With no data folder the log gets a null path, as there is no place for its file.
using var log = new FileLog(dataFolderError == null ? Path.Combine(dataDirectory, "logs", "tavelin.log") : null, Console.Error, () => clock.LocalNow, options.Verbose);
if (dataFolderError != null) log.Error($"data folder {dataDirectory} cannot be created ({dataFolderError}); nothing is saved in this run");
// Done before the microphone is opened and any sound is played, so that ALSA's messages from those
// steps already reach the log.
AlsaMessages.RouteTo(log);
var appSettings = AppSettingsLoader.Load(options.SettingsFile, Environment.GetEnvironmentVariables(), options.ExtraSettings, log.Error);
// One copy of the program at a time owns the learning records; a second one only says so.
InstanceLock? instanceLock = null;
// The lock file lives in the data folder, so without one it is not tried. Only Busy counts as
// another copy; any other outcome goes on to the normal store.
var otherCopyRunning = dataFolderError == null
    && InstanceLock.TryTake(Path.Combine(dataDirectory, "settings.db.lock"), TimeSpan.FromSeconds(2), out instanceLock) == InstanceLock.Outcome.Busy;
// The database is opened only when the folder exists and no other copy holds the lock; the state
// given to the memory store records which of the two failed.
ISettingsStore store = otherCopyRunning ? new MemorySettingsStore(StoreState.Locked)
    : dataFolderError != null ? new MemorySettingsStore(StoreState.CannotWrite)
    : new SqliteSettingsStore(Path.Combine(dataDirectory, "settings.db"), log);
var smsCodes = new OnScreenSmsGateway();
// A locked store or a missing data folder rules the companion out even when it is wanted. It is
// then null, and the game below gets no SmsCodes.
using var companion = store.State != StoreState.Locked && dataFolderError == null && LocalCompanionServer.IsWanted(options, appSettings)
    ? LocalCompanionServer.Start(dataDirectory, DesktopPaths.AssetsDirectory(options.AssetsDirectory, AppContext.BaseDirectory), appSettings, log, smsCodes)
    : null;
AppSettingsLoader.RegisterSecrets(log, appSettings);
log.Info($"Tavelin starting; data in {dataDirectory}; {appSettings.Count} named settings");

var assets = DesktopPaths.AssetsDirectory(options.AssetsDirectory, AppContext.BaseDirectory);
if (assets == null) log.Error(options.AssetsDirectory != null ? $"assets folder {options.AssetsDirectory} does not exist" : "no assets folder found above the program; pictures and sounds are missing");
// Without an assets folder this still yields a path beside the program, so the resource library
// has a root to be built with.
var resourcesRoot = Path.Combine(assets ?? Path.Combine(AppContext.BaseDirectory, "assets"), "Resources");

var fonts = FontLibrary.Create(FontLibrary.FindFonts(assets), log);
var services = new HostServices
{
    DataDirectory = dataDirectory,
    Log = log,
    Settings = store,
    Resources = new ResourceLibrary(resourcesRoot, log),
    Clock = clock,
    AudioOutput = new MonoGameAudioOutput(log),
    Microphone = MonoGameMicrophone.Open(log),
    Clipboard = new SdlClipboard(),
    TextMeasurer = new FontTextMeasurer(fonts),
    Browser = new SystemBrowser(log),
    AppSettings = appSettings,
};

int exitCode;
using var signals = new ProcessSignals(log);
// The signal state is handed over as a function, so the game sees a stop request that arrives
// while it runs.
using (var game = new TavelinGame(options, services, fonts, script) { SmsCodes = companion != null ? smsCodes : null, StopRequested = () => signals.StopRequested })
{
    try
    {
        game.Run();
        exitCode = game.ExitCode;
    }
    catch (Exception ex)
    {
        // The exception becomes an exit code instead of ending the process, so the disposals below
        // still run.
        log.Error($"the window failed: {ex.GetType().Name}: {ex.Message}");
        exitCode = 1;
    }
    // Host may still be null when the window failed early. It is disposed before the game and
    // before the store.
    game.Host?.Dispose();
}
(store as IDisposable)?.Dispose();
// Released after the store is closed, so another copy cannot take the lock while this one still
// has the database open.
instanceLock?.Dispose();
// The using declarations end after this in reverse order: signals, companion, then the log, which
// can still take messages from the others.
return exitCode;
