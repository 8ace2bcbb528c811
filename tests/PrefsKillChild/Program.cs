using System.Globalization;
using System.Text;
using RollHome.Engine.Storage;

// Usage: PrefsKillChild <store file> <first value>
// Opens the store, prints "open", then writes forever: even steps set an int key, odd steps a text key.
// Each write is reported as "done <key>=<value>" only after the call has returned, so every reported
// value must still be in the store however the process dies.
if (args.Length != 2)
{
    Console.Error.WriteLine("usage: PrefsKillChild <store file> <first value>");
    return 2;
}

var output = new StreamWriter(Console.OpenStandardOutput(), new UTF8Encoding(false)) { AutoFlush = true };
using PreferenceStore store = PreferenceStore.Open(args[0]);
output.WriteLine("open");
for (int i = int.Parse(args[1], CultureInfo.InvariantCulture); ; i++)
{
    if (i % 2 == 0)
    {
        string key = $"level{i % 16}";
        store.SetInt(key, i);
        output.WriteLine($"done {key}={i}");
    }
    else
    {
        string key = $"name{i % 16}";
        string value = $"第{i}关";
        store.SetString(key, value);
        output.WriteLine($"done {key}={value}");
    }
}
