/*
 * Tells the scheduler what resumes a routine; NextFrame is the zero default.
 */
namespace NearMiss.Platform.Core;

internal enum WaitKind { NextFrame, ScaledSeconds, RealSeconds, FixedStep, EndOfFrame, Routine, Until }
