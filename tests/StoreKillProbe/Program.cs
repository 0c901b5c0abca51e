using Torvane.Engine;

// usage: StoreKillProbe <database file> <key> <value>
// Writes the value through the engine's store, prints "written" once the write call has returned, and then
// sleeps without closing anything, so the test can kill it mid-life and check what reached the disk.
if (args.Length != 3)
{
    Console.Error.WriteLine("usage: StoreKillProbe <database file> <key> <value>");
    return 2;
}
var store = KeyValueStore.OpenFile(args[0]);
store.SetString(args[1], args[2]);
Console.Out.WriteLine("written");
Console.Out.Flush();
Thread.Sleep(Timeout.Infinite);
GC.KeepAlive(store);
return 0;
