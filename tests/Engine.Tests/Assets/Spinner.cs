/*
 * Gives the template tests a component whose members start from known defaults, so that a value
 * read from JSON can be told from one left alone, and which counts how often it wakes.
 */
using System.Numerics;
using Moxaro.Engine.Rendering;
using Moxaro.Engine.Scene;

namespace Moxaro.Engine.Tests.Assets;

/// <summary>A component with one member of every kind a template can set.</summary>
public sealed class Spinner : Component
{
    /// <summary>
    /// Static, so the count runs on across tests; reset it before comparing.
    /// </summary>
    public static int Awakened;

    public float speed = 1f;
    public int turns;
    public bool clockwise = true;
    public Vector3 axis = Vector3.UnitY;
    public Quaternion tilt = Quaternion.Identity;
    public Color tint = Color.White;
    public PrimitiveMesh shape = PrimitiveMesh.Cube;
    public int[] steps = Array.Empty<int>();
    public List<string> tags = new();
    public Limits limits;
    public Node? target;
    public Camera? eye;

    public string label { get; set; } = string.Empty;

    protected override void Awake() => Awakened++;
}
