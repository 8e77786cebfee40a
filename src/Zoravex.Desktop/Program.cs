/*
 * Attaches to the parent's console before Console.Out is first read, then exits with Launcher's
 * result.
 */
using Zoravex.Desktop;

WindowsConsole.AttachToParent();
return Launcher.Run(args, Console.Out, Console.Error);
