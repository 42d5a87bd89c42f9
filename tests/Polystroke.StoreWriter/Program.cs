using System.Globalization;
using Polystroke.Engine;

// Opens the progress store at args[0] and saves growing progress into it for ever: each save adds the key
// "level<n>" holding n, and changes a padding string of a size drawn from the seed in args[1] so that saves
// take different times. After each save that reports success, the line "committed <n>" goes to standard
// output; the killing test holds the store to every value committed so.
if (args.Length != 2 || !int.TryParse(args[1], NumberStyles.None, CultureInfo.InvariantCulture, out int seed))
{
    Console.Error.WriteLine("usage: Polystroke.StoreWriter STORE_FILE SEED");
    return 2;
}
var store = PreferenceStore.Open(args[0]);
var random = new Random(seed);
int n = store.GetInt("count");
while (true)
{
    n++;
    store.SetInt("level" + n.ToString(CultureInfo.InvariantCulture), n);
    store.SetInt("count", n);
    store.SetString("padding", new string((char)('a' + n % 26), random.Next(0, 64 * 1024)));
    if (!store.Save())
        return 1;
    Console.Out.WriteLine("committed " + n.ToString(CultureInfo.InvariantCulture));
    Console.Out.Flush();
}
