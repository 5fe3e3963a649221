global using System.Numerics;
global using Random = Knucklebone.Engine.Random;
