using Microsoft.Data.Sqlite;
using Tavelin.Engine.Services;

// "StoreWriter FILE" saves ever larger values into a settings store until it is killed; the engine tests kill
// it at random moments and check that the store still opens with a whole value.
// "StoreWriter hold FILE" holds the store file locked, the way another program would, until its input closes.
if (args.Length == 2 && args[0] == "hold")
{
    using var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = args[1], Pooling = false }.ToString());
    c.Open();
    using (var cmd = c.CreateCommand())
    {
        cmd.CommandText = "PRAGMA locking_mode=EXCLUSIVE; BEGIN EXCLUSIVE; UPDATE settings SET kind = kind;";
        cmd.ExecuteNonQuery();
    }
    Console.WriteLine("ready");
    Console.Out.Flush();
    Console.In.ReadToEnd();
    return 0;
}
if (args.Length < 1)
{
    Console.Error.WriteLine("usage: StoreWriter <store file> | StoreWriter hold <store file>");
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
    // the tests time their kills from here, so a slow start cannot leave every kill before the first save
    if (i == start + 1)
    {
        Console.WriteLine("saved");
        Console.Out.Flush();
    }
}
