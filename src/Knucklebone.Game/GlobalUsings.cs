global using System.Numerics;
global using Knucklebone.Engine;
global using Random = Knucklebone.Engine.Random;
