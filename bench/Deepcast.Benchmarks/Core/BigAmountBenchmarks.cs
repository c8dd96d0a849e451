using BenchmarkDotNet.Attributes;
using Deepcast.Game.Core;

namespace Deepcast.Benchmarks.Core;

/// <summary>Cost of the amount operations the HUD and the catch run every frame: add, compare, display.</summary>
[MemoryDiagnoser]
public class BigAmountBenchmarks
{
    private readonly BigAmount balance = new(123.456, 3);
    private readonly BigAmount price = new(98.7, 2);
    private readonly BigAmount small = 2300;

    /// <summary>Two amounts of different magnitudes added.</summary>
    [Benchmark]
    public BigAmount Add() => balance + price;

    /// <summary>Two amounts of different magnitudes compared.</summary>
    [Benchmark]
    public int Compare() => balance.CompareTo(price);

    /// <summary>A named amount ("123B"): only the result string is allocated.</summary>
    [Benchmark]
    public string DisplayNamed() => balance.ToString();

    /// <summary>A small amount with a fraction ("2.29K").</summary>
    [Benchmark]
    public string DisplayFraction() => small.ToString();
}
