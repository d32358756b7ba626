using System.Globalization;
using Platform;

// Writes generation after generation into a preference store, flushing each one, until it is
// killed. The kill test reads what a killed writer left behind. Usage: DIR KEYS
Log.ToStderr = false;
var store = PreferenceStore.Open(args[0]);
int keys = int.Parse(args[1], CultureInfo.InvariantCulture);
// Long values make each flush take a while, so kills land inside writes too.
var filler = new string('x', int.Parse(args[2], CultureInfo.InvariantCulture));
int generation = store.GetInt("generation");
while (true)
{
    generation++;
    store.SetInt("generation", generation);
    for (int i = 0; i < keys; i++)
    {
        store.SetInt($"int{i}", generation);
        store.SetFloat($"float{i}", generation + 0.5f);
        store.SetString($"text{i}", $"{generation}:{filler}");
    }
    store.Flush();
    Console.Out.WriteLine(generation);
    Console.Out.Flush();
}
