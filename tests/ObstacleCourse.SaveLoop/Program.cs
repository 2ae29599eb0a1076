using System.Globalization;
using ObstacleCourse.Engine;

// The child of the crash trials: saves generation after generation of the same keys until it is killed, and
// prints "saved N" after each save has returned. Every key of generation N holds N (the string and float ones too),
// so a file that mixes two generations, or lost keys, shows at once.
if (args.Length != 2 || !int.TryParse(args[1], NumberStyles.None, CultureInfo.InvariantCulture, out int keys))
{
    Console.Error.WriteLine("usage: ObstacleCourse.SaveLoop <preference file> <keys>");
    return 2;
}

var store = new PreferenceStore(args[0], reportError: Console.Error.WriteLine);
for (int generation = 1; ; generation++)
{
    for (int i = 0; i < keys; i++)
    {
        string key = "Key_" + i.ToString("D4", CultureInfo.InvariantCulture);
        switch (i % 3)
        {
            case 0:
                store.SetInt(key, generation);
                break;
            case 1:
                store.SetFloat(key, generation);
                break;
            default:
                store.SetString(key, "{\"generation\":" + generation.ToString(CultureInfo.InvariantCulture) + "}");
                break;
        }
    }

    if (!store.Save())
    {
        return 1;
    }

    Console.Out.WriteLine("saved " + generation.ToString(CultureInfo.InvariantCulture));
    Console.Out.Flush();
}
