global using System;
global using System.Collections;
global using System.Collections.Generic;
global using System.Numerics;
global using TubeRacer.Platform.Core;
global using TubeRacer.Platform.Rendering;
global using Object = TubeRacer.Platform.Core.Object;
global using Random = TubeRacer.Platform.Core.Random;
