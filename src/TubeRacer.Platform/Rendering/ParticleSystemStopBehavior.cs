/*
 * Decides whether Stop drops live particles at once or lets them age out.
 */
namespace TubeRacer.Platform.Rendering;

public enum ParticleSystemStopBehavior { StopEmittingAndClear, StopEmitting }
