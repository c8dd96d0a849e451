namespace Deepcast.Engine.Rendering;

/// <summary>Something drawn in the world through the camera, in the common back-to-front order.</summary>
public interface IWorldDrawable
{
    /// <summary>Coarse order: lower layers are drawn first.</summary>
    int SortingLayer { get; }

    /// <summary>Order within a layer: lower first.</summary>
    int SortingOrder { get; }

    /// <summary>World z; at equal orders, larger z (farther from the camera) is drawn first.</summary>
    float Depth { get; }

    /// <summary>When it appeared; the last tie-breaker, earlier first.</summary>
    long Sequence { get; }
}
