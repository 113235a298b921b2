using Skyrowan.Engine.Storage;

// Usage: Skyrowan.StoreProbe STORE_PATH
// Opens the store, writes A = 41 and flushes, then writes B = 2 and A = 99 without flushing, prints "ready"
// and sleeps until it is killed. Killed a second later, the store holds A = 99 and B = 2: the background
// writer committed them.
if (args.Length != 1)
{
    Console.Error.WriteLine("usage: Skyrowan.StoreProbe STORE_PATH");
    return 2;
}

var store = PreferencesStore.Open(args[0], line => Console.Error.WriteLine(line));
store.SetInt("A", 41);
store.Flush();
store.SetInt("B", 2);
store.SetInt("A", 99);
Console.WriteLine("ready");
Console.Out.Flush();
Thread.Sleep(Timeout.Infinite);
GC.KeepAlive(store);
return 0;
