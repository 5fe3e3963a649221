// The engine's Random, not System.Random, is what game and engine code mean by "Random".
global using Random = Knucklebone.Engine.Random;
