/*
 * Lists the primitive kinds under explicit numbers that skip 1 and 2.
 */
namespace Engine.Rendering;

public enum MeshTopology { Triangles = 0, Lines = 3, LineStrip = 4, Points = 5 }
