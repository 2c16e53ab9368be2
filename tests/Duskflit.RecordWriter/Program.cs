using System;
using System.Threading;
using Duskflit.Engine;

// Writes one value to a record, says so, then waits to be killed: the durability test's child process.
if (args.Length != 3)
{
    Console.Error.WriteLine("usage: RecordWriter PATH KEY VALUE");
    return 2;
}
var store = new SqliteStore(args[0]);
store.SetInt(args[1], int.Parse(args[2]));
Console.WriteLine("written");
Console.Out.Flush();
Thread.Sleep(Timeout.Infinite);
return 0;
