global using System.Numerics;
global using Knucklebone.Engine;
global using Random = Knucklebone.Engine.Random;

// The game keeps class-wide registries and events (input, enemies, screens): tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
