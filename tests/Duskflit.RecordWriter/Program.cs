using System;
using System.Threading;
using Duskflit.Engine;

// Writes one value to a record, says so, then waits to be killed: the durability test's child process.
// With --folder the record is a data folder's, opened as the game opens it (its lock first): the two-copies test's child.
bool folder = args.Length == 4 && args[0] == "--folder";
if (args.Length != 3 && !folder)
{
    Console.Error.WriteLine("usage: RecordWriter [--folder] PATH KEY VALUE");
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
store.SetInt(rest[1], int.Parse(rest[2]));
Console.WriteLine(said);
Console.Out.Flush();
Thread.Sleep(Timeout.Infinite);
return 0;
