using System;
using System.Threading;
using Duskflit.Engine;

// The durability tests' child process. "PATH KEY VALUE": writes one value, says so, then waits to be killed.
// With --folder the record is a data folder's, opened as the game opens it (its lock first): the two-copies test's child.
// "PATH KEY --count": counts KEY up from what it holds, at full speed, printing each value once its write has returned.
bool folder = args.Length == 4 && args[0] == "--folder";
if (args.Length != 3 && !folder)
{
    Console.Error.WriteLine("usage: RecordWriter [--folder] PATH KEY VALUE|--count");
    return 2;
}
var rest = folder ? args[1..] : args;
IKeyValueStore store;
string said = "written";
if (folder)
{
    var data = DataFolder.Open(rest[0]);
    store = data.Record;
    said = data.Owned ? "written, owner" : "written, in memory: " + data.Record.SaveProblem;
}
else store = new SqliteStore(rest[0]);
if (rest[2] == "--count")
{
    var output = Console.Out;
    for (int i = store.GetInt(rest[1]) + 1; ; i++)
    {
        store.SetInt(rest[1], i);
        output.WriteLine(i);
    }
}
store.SetInt(rest[1], int.Parse(rest[2]));
Console.WriteLine(said);
Console.Out.Flush();
Thread.Sleep(Timeout.Infinite);
return 0;
