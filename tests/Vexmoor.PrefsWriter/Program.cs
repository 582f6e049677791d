using System.Globalization;
using Vexmoor.Engine;

// Writes a preferences file over and over until killed: a counter, the writer's name and a long text
// that can be checked against the two. Used by the fault tests, which kill it at random moments.
// Usage: Vexmoor.PrefsWriter FILE WRITER
if (args.Length != 2)
{
    Console.Error.WriteLine("usage: Vexmoor.PrefsWriter FILE WRITER");
    return 2;
}
var prefs = new JsonFilePreferences(args[0]);
string writer = args[1];
// Carry on from what is in the file, so a reader can check that versions never go backwards.
int counter = prefs.GetInt("counter");
bool announced = false;
while (true)
{
    counter++;
    prefs.SetInt("counter", counter);
    prefs.SetString("writer", writer);
    prefs.SetString("text", Expected(writer, counter));
    prefs.Save();
    // "started" only after the first complete write, so a kill never comes before any save,
    // however slowly a loaded machine starts the process.
    if (!announced)
    {
        announced = true;
        Console.Out.WriteLine("started");
        Console.Out.Flush();
    }
}

static string Expected(string writer, int counter)
{
    string unit = string.Create(CultureInfo.InvariantCulture, $"{writer}:{counter};");
    return string.Concat(Enumerable.Repeat(unit, 4000 / unit.Length + 1));
}
