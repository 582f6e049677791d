using System.Globalization;

// Writes a preferences file over and over until killed: a counter, the writer's name and a long text
// that can be checked against the two. Used by the fault tests, which kill it at random moments.
// Usage: Vexmoor.PrefsWriter FILE WRITER
// Or, once: Vexmoor.PrefsWriter FILE --set KEY N: opens the file, prints "read KEY=VALUE" (what it read,
// or "default") and "readonly" when the store will not write, sets the key, saves and exits.
if (args.Length == 4 && args[1] == "--set")
{
    var log = new GameLog();
    log.AddSink(GameLog.WriterSink(Console.Error));
    var once = new JsonFilePreferences(args[0], log);
    Console.Out.WriteLine(once.HasKey(args[2]) ? $"read {args[2]}={once.GetInt(args[2])}" : "read default");
    if (once.IsReadOnly)
        Console.Out.WriteLine("readonly");
    once.SetInt(args[2], int.Parse(args[3], CultureInfo.InvariantCulture));
    once.Save();
    return 0;
}
if (args.Length != 2)
{
    Console.Error.WriteLine("usage: Vexmoor.PrefsWriter FILE WRITER | FILE --set KEY N");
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
