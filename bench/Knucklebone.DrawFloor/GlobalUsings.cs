global using System.Numerics;
global using Knucklebone.Engine;
