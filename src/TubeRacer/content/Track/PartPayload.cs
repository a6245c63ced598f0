namespace TubeRacer.Content;

/// <summary>What follows a part's pose in a pattern file.</summary>
public enum PartPayload { None, LeftRight, Rotate, Corner, SurfaceCrawler }
