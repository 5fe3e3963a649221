/*
 * Rewrites one store file endlessly, one generation per save, until a save fails or the process is
 * killed.
 */
using Knucklebone.Engine;
using Knucklebone.StoreWriter;

if (args.Length != 1)
{
    Console.Error.WriteLine("usage: Knucklebone.StoreWriter <store file>");
    return 2;
}

var logger = new Logger();
var store = new KeyValueStore(args[0], logger);
// Carries on from the generation in the file, so a restarted writer keeps counting up.
var generation = store.GetInt(StoreGeneration.GenerationKey) + 1;
while (true)
{
    store.SetInt(StoreGeneration.GenerationKey, generation);
    store.SetString(StoreGeneration.PayloadKey, StoreGeneration.Payload(generation));
    store.SetFloat("ratio", StoreGeneration.Ratio(generation));
    for (var i = 0; i < StoreGeneration.CounterCount; i++)
        store.SetInt(StoreGeneration.CounterKey(i), StoreGeneration.Counter(generation, i));
    if (!store.Save()) return 1;
    generation++;
}
