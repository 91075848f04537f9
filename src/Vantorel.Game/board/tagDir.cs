namespace Vantorel.Game;

/// <summary>A neighbour direction of the grid; the match search uses only x and y (y grows downward).</summary>
public readonly record struct tagDir(int bit, int except, int x, int y);
