@echo off
rem Starts Orvanta from this folder; options go to the game (Orvanta.cmd --help lists them).
"%~dp0Orvanta.Desktop.exe" %*
