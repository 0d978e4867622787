using Tavelin.Engine.Services;

// Saves ever larger values into a settings store until it is killed; the engine tests kill it at random
// moments and check that the store still opens with a whole value.
if (args.Length < 1)
{
    Console.Error.WriteLine("usage: StoreWriter <store file>");
    return 2;
}
var log = new MemoryLog();
using var store = new SqliteSettingsStore(args[0], log);
var start = store.GetInt("counter");
Console.WriteLine("ready");
Console.Out.Flush();
for (var i = start + 1; ; i++)
{
    store.SetInt("counter", i);
    store.SetString("text", "value " + i + new string('x', i % 500));
    store.SetFloat("half", i / 2f);
    store.Save();
}
