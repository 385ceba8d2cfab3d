using System.Globalization;
using CargoHauler.Engine;

// Writes the preferences file given as the argument in a tight loop, for the test that kills a process in the
// middle of its writes. Each round raises "counter" and writes values derived from it, so a reader can tell
// whether the file it finds is one whole round: "echo" is the counter as text, "pad" a long run of one letter
// whose letter and length follow the counter.
if (args.Length != 1)
{
    Console.Error.WriteLine("usage: PrefsWriter PREFERENCES-FILE");
    return 64;
}

var prefs = new Preferences(args[0], new DevLog(null));
if (prefs.QuarantinedTo != null || prefs.Path is null) return 2;
int n = prefs.GetInt("counter");
bool announced = false;
while (true)
{
    n++;
    prefs.SetInt("counter", n);
    prefs.SetString("echo", n.ToString(CultureInfo.InvariantCulture));
    prefs.SetString("pad", Pad(n));
    prefs.Save();
    if (!announced)
    {
        // The test starts its kill timer only once writing is under way.
        Console.WriteLine("writing");
        Console.Out.Flush();
        announced = true;
    }
}

static string Pad(int n) => new((char)('a' + n % 26), 20_000 + n % 1000);
