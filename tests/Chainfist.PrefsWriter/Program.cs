using Chainfist.Engine;

// Writes progress to a preference store as fast as it can, announcing each durable write on stdout,
// so a test can kill it at any moment and check what the store kept.
if (args.Length < 1) { Console.Error.WriteLine("usage: PrefsWriter FILE [START]"); return 2; }
var store = PreferenceStore.Open(args[0]);
int level = store.GetInt("CurrentLevel", 0);
while (true)
{
    level++;
    store.SetInt("CurrentLevel", level);
    store.SetString("Note", new string('x', level % 997));
    store.SetInt("GameplayLevel", level);
    Console.Out.WriteLine("wrote " + level);
    Console.Out.Flush();
}
