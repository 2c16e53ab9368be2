using System;
using System.Threading;
using Duskflit.Engine;

// The durability tests' child process. "PATH KEY VALUE": writes one value, says so, then waits to be killed.
// "PATH KEY --count": counts KEY up from what it holds, at full speed,, printing each value once its write has returned.
if (args.Length != 3)
{
    Console.Error.WriteLine("usage: RecordWriter PATH KEY VALUE|--count");
    return 2;
}
var store = new SqliteStore(args[0]);
if (args[2] == "--count")
{
    var output = Console.Out;
    for (int i = store.GetInt(args[1]) + 1; ; i++)
    {
        store.SetInt(args[1], i);
        output.WriteLine(i);
    }
}
store.SetInt(args[1], int.Parse(args[2]));
Console.WriteLine("written");
Console.Out.Flush();
Thread.Sleep(Timeout.Infinite);
return 0;
