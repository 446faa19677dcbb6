using Gadgets.CrashSaver;
using Gadgets.Data;

// Usage: Gadgets.CrashSaver FILE FIRST LAST
// Saves records FIRST..LAST to FILE the way the data manager does, printing each number once its save returned.
string file = args[0];
int first = int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture), last = int.Parse(args[2], System.Globalization.CultureInfo.InvariantCulture);
for (int n = first; n <= last; n++)
{
    RecordFile.Save(file, SavedRecords.Number(n).ToNrbf());
    Console.Out.WriteLine(n);
    Console.Out.Flush();
}
