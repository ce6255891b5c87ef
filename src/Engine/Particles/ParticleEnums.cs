namespace Engine.Particles;

/// <summary>Where particles live once emitted: moving with the system's object, or left in the world.</summary>
public enum ParticleSystemSimulationSpace { Local = 0, World = 1 }

public enum ParticleSystemShapeType { Sphere = 0, Hemisphere = 1, Cone = 4, Box = 5, Circle = 10, Edge = 12 }

/// <summary>What a stop does to the particles already alive. The numbers are content's.</summary>
public enum ParticleSystemStopBehavior { StopEmittingAndClear = 0, StopEmitting = 1 }

/// <summary>Whether a texture sheet plays every cell or the cells of one row.</summary>
public enum ParticleSystemAnimationType { WholeSheet = 0, SingleRow = 1 }

/// <summary>How the sheet's frame follows time: over each particle's life, by its speed, or at a frame rate.</summary>
public enum ParticleSystemAnimationTimeMode { Lifetime = 0, Speed = 1, FPS = 2 }

public enum ParticleSystemRenderMode { Billboard = 0, Stretch = 1 }
