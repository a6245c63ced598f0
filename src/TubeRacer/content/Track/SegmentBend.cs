/*
 * Picks the circle centre and axis SegmentShape uses; None is straight.
 */
namespace TubeRacer.Content;

public enum SegmentBend { None, Left, Right, Down, Up }
