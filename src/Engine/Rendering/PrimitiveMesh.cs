namespace Moxaro.Engine.Rendering;

/// <summary>The primitive shapes objects are built from; each fits a unit box centred on the origin.</summary>
public enum PrimitiveMesh
{
    /// <summary>A 1x1x1 cube.</summary>
    Cube,
    /// <summary>A sphere of diameter 1.</summary>
    Sphere,
    /// <summary>A cylinder of diameter 1 and height 1 along y.</summary>
    Cylinder,
    /// <summary>A cone of base diameter 1 and height 1 along y.</summary>
    Cone,
    /// <summary>A torus in the x-z plane, outer diameter 1.</summary>
    Torus,
    /// <summary>A capsule of diameter 0.5 and height 1 along y.</summary>
    Capsule,
    /// <summary>A half sphere of diameter 1, dome up.</summary>
    Hemisphere,
    /// <summary>A trefoil knot within the unit box.</summary>
    Knot,
    /// <summary>A flat 1x1 square in the x-z plane, facing up.</summary>
    Plane,
}
