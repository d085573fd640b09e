using Garenne.Engine.Logging;
using Garenne.Engine.Profile;
using Microsoft.Extensions.Logging.Abstractions;

// Writes "n" = 1, 2, 3 … and a string that grows with it; after each write returns, prints the value
// on stdout so the parent knows which writes were acknowledged.
var store = new ProfileStore(Path.Combine(args[0], ProfileStore.FileName), new GameLog(NullLogger.Instance));
for (var n = store.GetInt("n") + 1; ; n++)
{
    using (store.Batch())
    {
        store.SetInt("n", n);
        store.SetString("s", new string('x', n % 500));
        store.SetFloat("f", n / 4f);
    }
    Console.Out.WriteLine(n);
    Console.Out.Flush();
}
