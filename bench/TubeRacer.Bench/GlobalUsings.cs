global using System;
global using System.Collections;
global using System.Collections.Generic;
global using System.Numerics;
global using TubeRacer.Platform.Engine;
global using TubeRacer.Platform.Rendering;
global using Object = TubeRacer.Platform.Engine.Object;
global using Random = TubeRacer.Platform.Engine.Random;
